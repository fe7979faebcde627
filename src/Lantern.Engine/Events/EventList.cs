using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Reflection.Emit;

namespace Lantern.Engine;

/// <summary>
/// An ordered list of actions wired in a scene file, plus actions added at run time, kept apart.
/// <see cref="Invoke"/> runs the wired entries in order (skipping those switched off and those whose
/// target is none), then the run-time actions, synchronously on the caller's thread. Entries are bound
/// once to compiled calls; invoking does no look-up and allocates nothing.
/// </summary>
/// <remarks>
/// A list that runs often is compiled into one delegate that calls its switched-on entries and its
/// actions directly, one after the other, as a hand-written handler would (after
/// <see cref="CompileAfter"/> runs; a list that fires once or twice never pays for compiling).
/// Destroying a target, switching an entry or changing the list, even from inside a run, is seen at
/// once; see <see cref="Compiled"/>. While the trace is on, entries run one by one so each call is
/// recorded.
/// </remarks>
public sealed class EventList
{
    private readonly List<WiredEntry> _wired = [];
    private readonly List<Action> _actions = [];
    private WiredEntry[] _entries = [];
    private Component? _owner;
    private EventTrace? _trace;
    private Reentry? _reentry;
    private Compiled? _compiled;

    // The compiled code and the count of changes at which its entries were last known to be the right
    // ones, kept on the list itself: a run reads them from here. Without compiled code the stamp is one
    // the count has passed (it only goes up), so that one comparison tells both.
    private unsafe delegate*<Compiled, void> _run = &Compiled.RunOf;
    private int _stamp = -1;
    private int _runsSinceChange;

    /// <summary>Runs after a change before the list is compiled into one delegate.</summary>
    public const int CompileAfter = 2;

    private const int MaxCompileAfter = 1 << 12;
    private int _compileAfter = CompileAfter;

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
        var entry = new WiredEntry(target, operation, argument, operation.Bind(target, argument)) { On = enabled };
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

    public void AddAction(Action action)
    {
        _actions.Add(action);
        Changed();
    }

    public bool RemoveAction(Action action)
    {
        if (!_actions.Remove(action)) return false;
        Changed();
        return true;
    }

    public void ClearActions()
    {
        if (_actions.Count == 0) return;
        _actions.Clear();
        Changed();
    }

    /// <summary>
    /// Runs the wired entries, then the run-time actions. A list of a component that keeps re-entering
    /// (a wire that loops back) throws <see cref="EventLoopException"/>; see <see cref="Reentry"/>.
    /// </summary>
    /// <remarks>Inlined where it is called: what is left of a run is the jump to the compiled delegate.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Invoke()
    {
        InvokeCount++;
        // A count, one comparison and a call of the compiled code, which looks at the stack itself
        // when its calls could lead back here.
        if (_stamp == WireChanges.Count) _run(_compiled!);
        else RunChecked();
    }

    private void RunChecked()
    {
        if (_reentry is { } guard && guard.Below()) RunDeep(guard);
        else if (_trace is { IsOn: true } trace) RunPlain(trace);
        else if (_compiled is { } compiled && (_stamp == WireChanges.Count || compiled.Fits())) compiled.Run();
        else
        {
            if (_compiled is not null)
            {
                // A list whose entries keep changing is compiled less and less often.
                Uncompile();
                _runsSinceChange = 0;
                _compileAfter = Math.Min(_compileAfter * 2, MaxCompileAfter);
            }
            if (++_runsSinceChange > _compileAfter && (_entries.Length > 0 || _actions.Count > 0))
            {
                _compiled = Compiled.Of(this);
                unsafe { _run = _compiled.Code; }
                _stamp = _compiled.Stamp;
                _compiled.Run();
            }
            else RunPlain(null);
        }
    }

    /// <summary>
    /// A run that began below the host's stack floor: counted and written down, entry by entry, or
    /// stopped when too many lists run inside one another down there. The first run of a host sets
    /// its floor and goes on as usual.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunDeep(Reentry guard)
    {
        if (!guard.HasFloor)
        {
            guard.SetFloor();
            RunChecked();
            return;
        }
        // The first list found down there sends every compiled list the checked way (as any change of
        // the wiring does), so that each one entering below the floor is counted from here on.
        if (guard.Depth == 0) WireChanges.Note();
        guard.Enter(this);
        try { RunPlain(_trace is { IsOn: true } trace ? trace : null); }
        finally { guard.Depth--; }
    }

    private void RunPlain(EventTrace? trace)
    {
        trace?.RecordList(this);
        RunEntries(_entries, 0, trace);
        RunActions();
    }

    // Entries from `from` on, each tested as it comes: the snapshot taken when the invocation began
    // (ones wired during it run from the next one).
    private void RunEntries(WiredEntry[] entries, int from, EventTrace? trace)
    {
        for (int i = from; i < entries.Length; i++)
        {
            var e = entries[i];
            if (!e.On || e.Target.Dead) continue;
            trace?.RecordCall(this, e);
            e.Call();
        }
    }

    private void RunActions()
    {
        int m = _actions.Count;
        for (int i = 0; i < m && i < _actions.Count; i++) _actions[i]();
    }

    /// <summary>Entries or actions were added or removed: run entry by entry until the list is compiled again.</summary>
    private void Changed()
    {
        Uncompile();
        _runsSinceChange = 0;
        WireChanges.Note();
    }

    private void Uncompile()
    {
        _compiled = null;
        unsafe { _run = &Compiled.RunOf; }
        _stamp = WireChanges.Count - 1;
    }

    /// <summary>
    /// A list compiled into one delegate that calls, one after the other as a hand-written handler
    /// would, the entries that were switched on with a target when it was made and then the run-time
    /// actions: value arguments are constants in the code, calls are direct (virtual only where the
    /// operation is overridable), and targets, reference arguments and actions are read from fields
    /// as a closure reads what it captured. Entries are not tested one by one: every destroy and
    /// attach, every switch of an entry, every change of a list and of the trace anywhere moves
    /// <see cref="WireChanges.Count"/>. Before a run, a moved count has the entries checked once
    /// (<see cref="Fits"/>); after a call, a moved count means the call changed something, and the
    /// rest of the run goes entry by entry with the tests, as the plain loop would. A call of an
    /// operation that only works on fields (<see cref="FieldWork"/>) changes nothing of the kind and
    /// is not followed by the test.
    /// </summary>
    private sealed class Compiled
    {
        private static readonly FieldInfo[] s_slots = [.. Enumerable.Range(0, 16).Select(i => typeof(Compiled).GetField("S" + i)!)];
        private static readonly FieldInfo s_more = typeof(Compiled).GetField(nameof(More))!;
        private static readonly FieldInfo s_count = typeof(WireChanges).GetField(nameof(WireChanges.Count))!;
        private static readonly FieldInfo s_stamp = typeof(Compiled).GetField(nameof(Stamp))!;
        private static readonly MethodInfo s_rest = typeof(Compiled).GetMethod(nameof(RunRest), BindingFlags.Instance | BindingFlags.NonPublic)!;
        private static readonly MethodInfo s_invoke = typeof(Action).GetMethod(nameof(Action.Invoke))!;
        private static readonly FieldInfo s_untilLook = typeof(Compiled).GetField(nameof(UntilLook))!;
        private static readonly MethodInfo s_look = typeof(Compiled).GetMethod(nameof(Look), BindingFlags.Instance | BindingFlags.NonPublic)!;

        /// <summary>Most runs of a compiled list that could lead back to itself between two looks at where the stack stands.</summary>
        private const int LookEvery = 64;

#pragma warning disable CS0649 // set through reflection when compiled
        public object? S0, S1, S2, S3, S4, S5, S6, S7, S8, S9, S10, S11, S12, S13, S14, S15;
#pragma warning restore CS0649
        public object?[] More = [];

        /// <summary>
        /// The count of changes at which the entries called were last known to be the right ones (the
        /// list keeps a copy for its runs). A run compares the count with its own compiled list's
        /// stamp: one compiled anew during a call has a stamp of its own.
        /// </summary>
        public int Stamp;

        public Action Run = null!;

        /// <summary>
        /// The code <see cref="Run"/> calls, called with this object: a list's run calls it directly,
        /// one load less than through the delegate (the delegate keeps the code alive).
        /// </summary>
        public unsafe delegate*<Compiled, void> Code = &RunOf;

        /// <summary>Runs left before the next look at the stack.</summary>
        public int UntilLook = LookEvery;

        private readonly EventList _list;
        private readonly WiredEntry[] _entries;
        private readonly bool[] _called;

        private Compiled(EventList list)
        {
            _list = list;
            _entries = list._entries;
            _called = new bool[_entries.Length];
        }

        public static Compiled Of(EventList list)
        {
            var c = new Compiled(list) { Stamp = WireChanges.Count };
            var items = new List<object>();
            var method = new DynamicMethod("EventList.Run", typeof(void), [typeof(Compiled)], typeof(EventList).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var entries = c._entries;
            var actions = list._actions;
            int calls = 0, last = entries.Count(e => e.On && !e.Target.Dead) + actions.Count;
            if (actions.Count > 0 || entries.Any(e => e.On && !e.Target.Dead && !e.Operation.OnlyWorksOnFields)) LookNow(il);
            for (int i = 0; i < entries.Length; i++)
            {
                var e = entries[i];
                if (!(c._called[i] = e.On && !e.Target.Dead)) continue;
                var op = e.Operation;
                Load(il, items, e.Target);
                if (op.ParameterType is { } pt) Argument(il, items, pt, e.BoundArgument);
                il.Emit(op.Method.IsVirtual && !op.Method.IsFinal ? OpCodes.Callvirt : OpCodes.Call, op.Method);
                if (op.Method.ReturnType != typeof(void)) il.Emit(OpCodes.Pop);
                if (++calls < last && !op.OnlyWorksOnFields) BailIfChanged(il, i + 1);
            }
            for (int a = 0; a < actions.Count; a++)
            {
                Load(il, items, actions[a]);
                il.Emit(OpCodes.Callvirt, s_invoke);
                if (++calls < last) BailIfChanged(il, entries.Length + a + 1);
            }
            il.Emit(OpCodes.Ret);
            for (int i = 0; i < items.Count && i < s_slots.Length; i++) s_slots[i].SetValue(c, items[i]);
            if (items.Count > s_slots.Length) c.More = [.. items.Skip(s_slots.Length)];
            c.Run = method.CreateDelegate<Action>(c);
            unsafe { c.Code = CodeOf(c.Run); }
            return c;
        }

        /// <summary>Runs a compiled list through its delegate (until a list is compiled, and where the runtime does not show a delegate's code).</summary>
        public static void RunOf(Compiled c) => c.Run();

        // A delegate bound to its first argument calls its code with that argument, as a static call
        // of the code with it would; a runtime that keeps the code elsewhere goes through the delegate.
        private static unsafe delegate*<Compiled, void> CodeOf(Action run)
        {
            if (s_noCode) return &RunOf;
            try
            {
                var code = CodeField(run);
                if (code != IntPtr.Zero) return (delegate*<Compiled, void>)code;
            }
            catch (MissingFieldException) { }
            s_noCode = true;
            return &RunOf;
        }

        private static bool s_noCode;

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_methodPtr")]
        private static extern ref IntPtr CodeField(Delegate d);

        // A wire that loops back runs its lists again and again, each deeper than the last, so a look
        // every so many runs finds it below the host's floor. Only a list with a call that could start
        // another list (one not working only on fields, or a run-time action) can lead back to itself.
        private static void LookNow(ILGenerator il)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, s_untilLook);
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Sub);
            il.Emit(OpCodes.Stfld, s_untilLook);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, s_untilLook);
            HandOverUnless(il, OpCodes.Brtrue, s_look);
        }

        /// <summary>
        /// The look, every <see cref="LookEvery"/>th run: below the host's floor the run goes the
        /// counted way (and every compiled list with it, see <see cref="RunDeep(Reentry)"/>); above
        /// it this one run goes entry by entry.
        /// </summary>
        private void Look()
        {
            UntilLook = LookEvery;
            if (_list._reentry is { } guard && guard.Below()) _list.RunDeep(guard);
            else RunRest(0);
        }

        // The call changed something: the rest of the run goes step by step with the tests. A run starts
        // only when the stamp is the count of changes (it is tested, or set, just before), so the count
        // is compared with the stamp and nothing needs keeping across the calls but the run's own object.
        private static void BailIfChanged(ILGenerator il, int next)
        {
            il.Emit(OpCodes.Ldsfld, s_count);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, s_stamp);
            HandOverUnless(il, OpCodes.Beq, s_rest, next);
        }

        // Unless the test just emitted takes the branch `on`, the rest of the run is handed to `method`
        // of the run's own object (given `from` when it takes the step to go on from) and the compiled code ends.
        private static void HandOverUnless(ILGenerator il, OpCode on, MethodInfo method, int? from = null)
        {
            var goOn = il.DefineLabel();
            il.Emit(on, goOn);
            il.Emit(OpCodes.Ldarg_0);
            if (from is { } step) il.Emit(OpCodes.Ldc_I4, step);
            il.Emit(OpCodes.Call, method);
            il.Emit(OpCodes.Ret);
            il.MarkLabel(goOn);
        }

        /// <summary>
        /// True when the entries called are exactly those now switched on with a target, the actions
        /// are as compiled and the trace is off; nothing then needs checking until the next change.
        /// </summary>
        public bool Fits()
        {
            int now = WireChanges.Count;
            if (!ReferenceEquals(_entries, _list._entries)) return false;
            for (int i = 0; i < _entries.Length; i++)
                if (_called[i] != (_entries[i].On && !_entries[i].Target.Dead)) return false;
            Stamp = _list._stamp = now;
            return true;
        }

        /// <summary>The rest of a run from step <paramref name="from"/> (entries, then the actions as they now are).</summary>
        private void RunRest(int from)
        {
            if (from < _entries.Length) _list.RunEntries(_entries, from, null);
            int m = _list._actions.Count;
            for (int i = Math.Max(0, from - _entries.Length); i < m && i < _list._actions.Count; i++) _list._actions[i]();
        }

        private static void Load(ILGenerator il, List<object> items, object item)
        {
            il.Emit(OpCodes.Ldarg_0);
            if (items.Count < s_slots.Length) il.Emit(OpCodes.Ldfld, s_slots[items.Count]);
            else
            {
                il.Emit(OpCodes.Ldfld, s_more);
                il.Emit(OpCodes.Ldc_I4, items.Count - s_slots.Length);
                il.Emit(OpCodes.Ldelem_Ref);
            }
            items.Add(item);
        }

        private static void Argument(ILGenerator il, List<object> items, Type type, object? value)
        {
            var t = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
            if (t == typeof(bool)) il.Emit((bool)value! ? OpCodes.Ldc_I4_1 : OpCodes.Ldc_I4_0);
            else if (t == typeof(int) || t == typeof(uint) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte))
                il.Emit(OpCodes.Ldc_I4, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
            else if (t == typeof(long) || t == typeof(ulong)) il.Emit(OpCodes.Ldc_I8, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            else if (t == typeof(float)) il.Emit(OpCodes.Ldc_R4, (float)value!);
            else if (t == typeof(double)) il.Emit(OpCodes.Ldc_R8, (double)value!);
            else if (value is null) il.Emit(OpCodes.Ldnull);
            else if (value is string s) il.Emit(OpCodes.Ldstr, s);
            else Load(il, items, value);
        }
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

/// <summary>
/// Moves (atomically: games may run on several threads) whenever an existing object is destroyed
/// or attached, a wired entry is switched, a list gains or loses an entry or action, or the trace
/// starts or stops. A compiled event list compares it with what it last saw instead of testing
/// each entry on every call.
/// </summary>
internal static class WireChanges
{
    public static int Count;

    public static void Note() => Interlocked.Increment(ref Count);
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
    public bool Enabled
    {
        get => On;
        set
        {
            if (On == value) return;
            On = value;
            WireChanges.Note();
        }
    }

    internal bool On;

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

    private static FieldInfo[] Fields(Type type) => s_fields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
         .Where(f => f.FieldType == typeof(EventList) || f.FieldType == typeof(List<EventList>)).ToArray());

    /// <summary>Every event list of <paramref name="c"/>, those of its list fields included.</summary>
    public static IEnumerable<EventList> Lists(Component c)
    {
        foreach (var f in Fields(c.GetType()))
        {
            switch (f.GetValue(c))
            {
                case EventList list:
                    yield return list;
                    break;
                case List<EventList> lists:
                    foreach (var item in lists)
                        if (item is not null) yield return item;
                    break;
            }
        }
    }

    public static void Adopt(Component c)
    {
        foreach (var f in Fields(c.GetType()))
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
