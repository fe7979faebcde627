/*
 * Runs the ReaderFuzz targets as property tests over generated numbers, then plays mutated scenes
 * in the game. Each property hands its target name and number to Holds, which runs them through
 * the one ReaderFuzz that the class fixture shares between the tests and disposes after the last.
 * The corpus test uses that same object only as a source of scene texts: it skips those in which
 * lint finds an error and steps each of the others in a new game.
 */
using FsCheck.Xunit;
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Desktop.Tests;

/// <summary>The readers' fuzz targets, each for a bounded number of inputs (lantern fuzz runs them longer).</summary>
public sealed class ReaderFuzzFixture : IDisposable
{
    public ReaderFuzz Fuzz { get; } = new(ContentFolder.Find());

    public void Dispose() => Fuzz.Dispose();
}

public sealed class ReaderFuzzTests(ReaderFuzzFixture fixture) : IClassFixture<ReaderFuzzFixture>
{
    /// <summary>
    /// A reported problem is thrown rather than returned as false, so that the failure shows the
    /// input text, produced again from the same target and number. A false result therefore means
    /// one thing: the run took FuzzCommand.Limit or longer.
    /// </summary>
    private bool Holds(string target, long n)
    {
        var problem = fixture.Fuzz.Run(target, n, out var took);
        if (problem is not null) throw new Xunit.Sdk.XunitException(problem + "\n--- input ---\n" + fixture.Fuzz.Input(target, n));
        return took < FuzzCommand.Limit;
    }

    [Property(MaxTest = 300)] public bool Scenes(long n) => Holds("scene", n);
    [Property(MaxTest = 200)] public bool Prefabs(long n) => Holds("prefab", n);
    [Property(MaxTest = 300)] public bool Clips(long n) => Holds("clip", n);
    [Property(MaxTest = 300)] public bool Materials(long n) => Holds("material", n);
    [Property(MaxTest = 200)] public bool GameYaml(long n) => Holds("game", n);
    [Property(MaxTest = 300)] public bool InputYaml(long n) => Holds("input map", n);
    [Property(MaxTest = 300)] public bool InputScripts(long n) => Holds("input script", n);
    [Property(MaxTest = 300)] public bool Playtests(long n) => Holds("playtest", n);
    [Property(MaxTest = 200)] public bool SavedValues(long n) => Holds("saved values", n);
    [Property(MaxTest = 200)] public bool Bindings(long n) => Holds("bindings", n);

    [Fact]
    public void EveryReader_HasAFuzzTarget()
    {
        // The comparison is exact and in order, so adding, removing or moving a target fails here
        // until this list follows.
        Assert.Equal(["scene", "prefab", "clip", "material", "game", "input map", "input script", "playtest", "saved values", "bindings"], fixture.Fuzz.Targets);
    }

    /// <summary>
    /// Mutated rooms that lint passes load in the game and run 30 frames: no content error, nothing
    /// escapes the frame, and the host itself trips on nothing (a behaviour's own "stops at that step"
    /// errors are the kit's, and reported).
    /// </summary>
    [Fact]
    public void WhatLintPassesOfAFuzzedCorpus_LoadsAndRuns30Frames()
    {
        var content = ContentFolder.Find();
        var lint = new ContentLint(content, GameContent.Registry);
        var loader = new SceneLoader(content, GameContent.Registry);
        var file = Path.Combine(Directory.CreateTempSubdirectory("lantern-corpus-").FullName, "fuzz.scene.yaml");
        int passed = 0;
        for (long n = 0; n < 400; n++)
        {
            var text = fixture.Fuzz.Input("scene", n, oneEdit: true);
            File.WriteAllText(file, text);
            // Only errors rule a room out; one with mere warnings is still played.
            if (lint.Check(file).Any(e => !e.IsWarning)) continue;
            passed++;
            var log = new MemoryLog();
            var catalog = GameContent.LoadCatalog(content).Add("Fuzz", s => loader.LoadText("fuzz.scene.yaml", text, s));
            // The log is new for each room, so lines found below belong to this input. An
            // exception that escapes LoadNow or Step fails the test by itself.
            var game = new Game(new GameOptions { Catalog = catalog, Log = log, Seed = 1 });
            game.Scenes.LoadNow("Fuzz");
            for (int i = 0; i < 30; i++) game.Step(1f / 60f);
            var tripped = log.Lines.Where(l => l.Contains("NullReferenceException", StringComparison.Ordinal) || l.Contains("IndexOutOfRangeException", StringComparison.Ordinal)
                || l.Contains("InvalidCastException", StringComparison.Ordinal) || l.Contains("KeyNotFoundException", StringComparison.Ordinal)).ToList();
            Assert.True(tripped.Count == 0, $"input {n}:\n{string.Join("\n", tripped)}\n--- scene ---\n{text}");
        }
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        // Without this floor the test would pass even if lint refused all 400 rooms and nothing
        // was played.
        Assert.True(passed > 40, $"only {passed} of 400 mutated rooms passed lint: the corpus tests too little");
    }
}
