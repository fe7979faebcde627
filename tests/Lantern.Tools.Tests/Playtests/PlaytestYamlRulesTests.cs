/*
 * Feeds small malformed playtest texts to the playtest parser and checks that each is refused at
 * an exact line and column. Rule names in the case table must match the keys of the shared rule
 * table, which a separate test enforces.
 */
using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Tools.Tests;

/// <summary>The playtest row of the content files' rules (<see cref="YamlRules"/>): the same rules, the same messages.</summary>
public class PlaytestYamlRulesTests
{
    private static readonly Lazy<PlaytestEnvironment> s_env = new(() => RoomFixture.Environment());

    public static TheoryData<string, string, int, int> Cases => new()
    {
        { "anchor", "scene: &s Room\nsteps:\n  - restart\n", 1, 8 },
        { "alias", "scene: &s Room\nsteps:\n  - { load: *s }\n", 3, 13 },
        { "tag", "scene: !!str Room\nsteps:\n  - restart\n", 1, 8 },
        { "duplicate key", "scene: Room\nscene: Hall\nsteps:\n  - restart\n", 2, 1 },
        { "second document", "scene: Room\nsteps:\n  - restart\n---\nscene: Room\n", 4, 1 },
        { "1e39", "scene: Room\nsteps:\n  - { teleport: Player, position: [1e39, 0, 0] }\n", 3, 36 },
        { "not a number", "scene: Room\nsteps:\n  - { teleport: Player, position: [far, 0, 0] }\n", 3, 36 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachRule_HoldsInPlaytests_AtItsPlace(string rule, string text, int line, int column)
    {
        var errors = YamlRules.ErrorsOf(() => PlaytestParser.Parse(text, "t.playtest.yaml", s_env.Value));
        YamlRules.Refused(errors, rule, "t.playtest.yaml", line, column);
    }

    /// <summary>
    /// Sorting both sides ignores order but keeps duplicates, so a missing, extra or repeated rule
    /// fails.
    /// </summary>
    [Fact]
    public void TheTable_GivesEveryRule() =>
        Assert.Equal(YamlRules.Says.Keys.Order(), Cases.Select(r => (string)r[0]).Order());
}
