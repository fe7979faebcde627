using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// An ordered list of actions wired in a scene file, plus actions added at run time, kept apart.
/// <see cref="Invoke"/> runs the wired entries in order (skipping those switched off and those whose
/// target is none), then the run-time actions, synchronously on the caller's thread. Entries are bound
/// once to compiled calls; invoking does no look-up and allocates nothing.
/// </summary>
/// <remarks>
/// A list that runs often is compiled into one delegate that calls its switched-on entries directly,
/// one after the other, as a hand-written handler would, testing each entry's on/off flag and
/// target as it goes (<see cref="CompileAfter"/> runs after a change; a list that fires once or
/// twice never pays for compiling). Adding an entry drops the compiled delegate. While the trace is
/// on, entries run one by one so each call is recorded.
/// </remarks>
public sealed class EventList
{
    private readonly List<WiredEntry> _wired = [];
    private readonly List<Action> _actions = [];
    private WiredEntry[] _entries = [];
    private Component? _owner;
    private EventTrace? _trace;
    private Reentry? _reentry;
    private Action? _compiled;
    private int _runsSinceChange;

    /// <summary>Runs after a change before the list is compiled into one delegate.</summary>
    public const int CompileAfter = 2;

    /// <summary>The component whose field holds this list (set when the component is attached).</summary>
    public Component? Owner
    {
        get => _owner;
        internal set { _owner = value; _trace = value?.Game.Trace; _reentry = value?.Game.Reentry; }
    }

    /// <summary>The field name of this list on its owner.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>How many times the list has been invoked.</summary>
    public int InvokeCount { get; private set; }

    /// <summary>Number of wired entries (run-time actions not counted).</summary>
    public int Count => _wired.Count;

    public IReadOnlyList<WiredEntry> Entries => _wired;

    /// <summary>Number of run-time actions.</summary>
    public int ActionCount => _actions.Count;

    /// <summary>Adds a wired entry that calls <paramref name="operation"/> on <paramref name="target"/>.</summary>
    public WiredEntry AddWired(EngineObject target, Operation operation, object? argument = null, bool enabled = true)
    {
        var entry = new WiredEntry(target, operation, argument, operation.Bind(target, argument)) { Enabled = enabled };
        _wired.Add(entry);
        _entries = [.. _wired];
        Changed();
        return entry;
    }

    /// <summary>Adds a wired entry by operation name; throws when the target has no such wireable operation.</summary>
    public WiredEntry AddWired(EngineObject target, string operation, object? argument = null)
    {
        var op = OperationRegistry.Find(target.GetType(), operation, argument is not null)
            ?? throw new ArgumentException($"{target.GetType().Name} has no wireable operation '{operation}'" + (argument is null ? "" : $" taking {argument.GetType().Name}"), nameof(operation));
        return AddWired(target, op, argument);
    }

    /// <summary>Switches wired entry <paramref name="index"/> on or off.</summary>
    public void SetEntryEnabled(int index, bool enabled) => _wired[index].Enabled = enabled;

    public bool IsEntryEnabled(int index) => _wired[index].Enabled;

    public void AddAction(Action action) => _actions.Add(action);
    public bool RemoveAction(Action action) => _actions.Remove(action);
    public void ClearActions() => _actions.Clear();

    /// <summary>
    /// Runs the wired entries, then the run-time actions. A list of a component invoked while 64
    /// lists already run inside one another throws <see cref="EventLoopException"/> (a wire that loops back).
    /// </summary>
    public void Invoke()
    {
        if (_reentry is not { } guard) { Run(); return; }
        guard.Enter(this);
        try { Run(); }
        finally { guard.Leave(); }
    }

    private void Run()
    {
        InvokeCount++;
        if (_trace is { IsOn: true } trace)
        {
            trace.RecordList(this);
            RunEntries(trace);
        }
        else if (_compiled is { } compiled) compiled();
        else if (++_runsSinceChange > CompileAfter && _entries.Length > 0) (_compiled = Compile())();
        else RunEntries(null);
        if (_actions.Count == 0) return;
        int m = _actions.Count;
        for (int i = 0; i < m && i < _actions.Count; i++) _actions[i]();
    }

    private void RunEntries(EventTrace? trace)
    {
        // A snapshot of the entries: ones wired during this invocation run from the next one.
        var entries = _entries;
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (!e.Enabled || e.Target.Dead) continue;
            trace?.RecordCall(this, e);
            e.Call();
        }
    }

    /// <summary>An entry was added: run entry by entry until the list is compiled again.</summary>
    private void Changed()
    {
        _compiled = null;
        _runsSinceChange = 0;
    }

    private static readonly FieldInfo s_dead = typeof(EngineObject).GetField(nameof(EngineObject.Dead), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly PropertyInfo s_enabled = typeof(WiredEntry).GetProperty(nameof(WiredEntry.Enabled))!;

    /// <summary>One delegate: for each entry, "if it is switched on and its target is not none, call the operation with its constant argument".</summary>
    private Action Compile()
    {
        var body = new List<Expression>();
        var locals = new List<ParameterExpression>();
        foreach (var e in _entries)
        {
            var op = e.Operation;
            var target = Expression.Variable(op.TargetType);
            locals.Add(target);
            var args = op.ParameterType is { } pt
                ? new Expression[] { Expression.Constant(e.BoundArgument, pt) }
                : [];
            body.Add(Expression.Assign(target, Expression.Constant(e.Target, op.TargetType)));
            var on = Expression.Property(Expression.Constant(e), s_enabled);
            body.Add(Expression.IfThen(Expression.AndAlso(on, Expression.Not(Expression.Field(target, s_dead))), Expression.Call(target, op.Method, args)));
        }
        return Expression.Lambda<Action>(Expression.Block(typeof(void), locals, body)).Compile();
    }

    /// <summary>A copy whose wired targets go through <paramref name="remap"/> (used when copying objects).</summary>
    internal EventList CopyRemapped(Func<EngineObject, EngineObject> remap)
    {
        var copy = new EventList();
        foreach (var e in _wired)
        {
            var target = remap(e.Target);
            var arg = e.Argument is EngineObject eo ? remap(eo) : e.Argument;
            copy.AddWired(target, e.Operation, arg, e.Enabled);
        }
        copy._actions.AddRange(_actions);
        return copy;
    }
}

/// <summary>One wired entry of an <see cref="EventList"/>: a target, an operation, a constant argument and an on/off state.</summary>
public sealed class WiredEntry
{
    internal WiredEntry(EngineObject target, Operation operation, object? argument, Action call)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        // The value the call receives: a missing value-type argument is that type's default.
        BoundArgument = argument is null && operation.ParameterType is { IsValueType: true } vt ? Activator.CreateInstance(vt) : argument;
        Call = call;
        ArgumentText = argument switch
        {
            null => "",
            EngineObject eo => eo.Path,
            float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            _ => Convert.ToString(argument, System.Globalization.CultureInfo.InvariantCulture) ?? "",
        };
        TargetPath = target.Path;
    }

    public EngineObject Target { get; }
    public Operation Operation { get; }
    public object? Argument { get; }
    internal object? BoundArgument { get; }

    /// <summary>Whether the entry runs (read at each run, also by the compiled list).</summary>
    public bool Enabled { get; set; }

    internal Action Call { get; }

    /// <summary>The target's path when bound (kept for traces after the target is gone).</summary>
    public string TargetPath { get; }
    public string ArgumentText { get; }

    /// <summary>The name of the target's scene object.</summary>
    public string TargetObjectName => Target switch
    {
        SceneObject so => so.Name,
        Component c when c.IsAlive => c.Name,
        _ => "",
    };
}

/// <summary>
/// Gives every <see cref="EventList"/> field of a component its owner and name, once per attach;
/// the lists of a list field are named by their place in it ("randomEvents[2]").
/// </summary>
internal static class EventListOwnership
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static void Adopt(Component c)
    {
        foreach (var f in s_fields.GetOrAdd(c.GetType(), static t =>
                     t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                      .Where(f => f.FieldType == typeof(EventList) || f.FieldType == typeof(List<EventList>)).ToArray()))
        {
            switch (f.GetValue(c))
            {
                case EventList list:
                    list.Owner = c;
                    list.Name = f.Name;
                    break;
                case List<EventList> lists:
                    for (int i = 0; i < lists.Count; i++)
                        if (lists[i] is { } item) { item.Owner = c; item.Name = $"{f.Name}[{i}]"; }
                    break;
            }
        }
    }
}
