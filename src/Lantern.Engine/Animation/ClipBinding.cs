using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A clip bound to one animator: each track resolved once to its object and what it writes there (a
/// part of the transform, the active flag or a compiled setter), its keys shared by every animator of
/// the clip and read from where the last frame left off; each event to a compiled call of a
/// behaviour's operation on the animator's object. Sampling and firing then do no look-up and allocate
/// nothing. A track whose object or setting is missing, or an event that names no operation, is
/// reported once when the clip is first bound, and skipped.
/// </summary>
internal sealed class ClipBinding
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object, Vector4>?> s_setters = new();

    private readonly Animator _animator;
    private readonly SampledTrack[] _keys;
    private readonly Target[] _targets;
    private readonly AnimationEvent[] _events;
    private readonly Action?[] _calls;
    private readonly string[] _callNames;

    // The parts of a transform come first (Apply tells their change once). A rotation whose keys all
    // turn about the up axis alone (a door, a lever, a spinning pickup: most of them) is a turn of one
    // angle, worked out in place.
    private enum TargetKind { None, Position, Rotation, TurnAboutUp, Scale, Active, Setting }

    /// <summary>What one track writes to, and where its sampling left off (playback is coherent).</summary>
    private struct Target
    {
        public TrackCursor Cursor;
        public Transform Transform;
        // What must be alive for the track to write: the object it writes to, or for the animator's own
        // object the animator itself, which reads as none with it and is at hand already.
        public EngineObject Life;
        public TargetKind Kind;
    }

    /// <summary>The component and compiled setter of a track of a component's setting (none for the others).</summary>
    private readonly (Component Component, Action<object, Vector4> Setter)[] _settings;

    public ClipBinding(Animator animator, AnimationClip clip)
    {
        _animator = animator;
        Clip = clip;
        Duration = clip.Duration;
        _keys = SampledClip.For(clip).Tracks;
        _targets = new Target[_keys.Length];
        _settings = new (Component, Action<object, Vector4>)[_keys.Length];
        for (int i = 0; i < _targets.Length; i++) _targets[i] = BindTrack(i, clip.Tracks[i]);
        _events = [.. clip.Events.OrderBy(e => e.Time)];
        HasEvents = _events.Length > 0;
        _calls = new Action?[_events.Length];
        _callNames = new string[_events.Length];
        for (int i = 0; i < _events.Length; i++)
        {
            _callNames[i] = "animation event " + _events[i].Call;
            _calls[i] = BindEvent(_events[i]);
        }
    }

    public AnimationClip Clip { get; }

    /// <summary>The clip's length when it was bound (clips are assets: they do not change while played).</summary>
    public float Duration { get; }

    /// <summary>Whether the clip has events (most have none, and their playback skips the search).</summary>
    public bool HasEvents { get; }

    /// <summary>
    /// Writes every track's value at <paramref name="time"/> seconds. The parts of one transform are
    /// written and the change told once, before anything else is written and at the end (an object's
    /// position, rotation and scale tracks come one after another in most clips).
    /// </summary>
    public void Apply(float time)
    {
        var targets = _targets;
        Transform? written = null;
        for (int i = 0; i < targets.Length; i++)
        {
            ref var t = ref targets[i];
            if (t.Kind == TargetKind.None) continue;
            if (!t.Cursor.TryValue(time, out var v)) v = _keys[i].Seek(time, ref t.Cursor);
            // A target destroyed after binding is left alone: the host takes it apart at the end of the frame.
            if (t.Kind <= TargetKind.Scale)
            {
                if (t.Life.Dead) continue;
                var transform = t.Transform;
                if (transform != written) { written?.LocalChanged(); written = transform; }
                if (t.Kind == TargetKind.Position) transform.WriteLocalPosition(new Vector3(v.X, v.Y, v.Z));
                else if (t.Kind == TargetKind.TurnAboutUp) transform.WriteLocalRotationUnit(Quaternion.CreateFromAxisAngle(MathX.Up, v.Y * MathX.Deg2Rad));
                else if (t.Kind == TargetKind.Rotation) transform.WriteLocalRotationUnit(MathX.Turn(v.X, v.Y, v.Z));
                else transform.WriteLocalScale(new Vector3(v.X, v.Y, v.Z));
                continue;
            }
            if (written is not null) { written.LocalChanged(); written = null; }
            if (t.Kind == TargetKind.Active)
            {
                t.Transform.Object.SetActive(v.X >= 0.5f);
                continue;
            }
            var (component, setter) = _settings[i];
            if (component.IsAlive) setter(component, v);
        }
        written?.LocalChanged();
    }

    /// <summary>
    /// Runs the events passed when playback went from <paramref name="from"/> (exclusive; -1 before the
    /// start) to <paramref name="to"/> (inclusive), across the end once when <paramref name="wrapped"/>.
    /// </summary>
    public void FireEvents(float from, float to, bool wrapped, float duration)
    {
        if (wrapped)
        {
            Fire(from, duration);
            Fire(-1f, to);
        }
        else
        {
            Fire(from, to);
        }
    }

    private void Fire(float from, float to)
    {
        var game = _animator.Game;
        for (int i = 0; i < _events.Length; i++)
        {
            float t = _events[i].Time;
            if (t <= from || t > to) continue;
            if (_calls[i] is not { } call) continue;
            if (!_animator.IsAlive) return;
            game.Guard(_animator, _callNames[i], call);
        }
    }

    private Target BindTrack(int index, AnimationTrack track)
    {
        var root = _animator.Object;
        var target = track.Path.Length == 0 ? root : root.Find(track.Path);
        if (target is null)
        {
            _animator.ReportOnce("path:" + Clip.Name + ":" + track.Path, $"clip '{Clip.Name}' animates '{track.Path}', which '{root.Path}' has no descendant of that name");
            return default;
        }
        EngineObject life = target == root ? _animator : target;
        switch (track.Property)
        {
            case "position": return new Target { Kind = TargetKind.Position, Life = life, Transform = target.Transform };
            case "rotation": return new Target { Kind = TurnsAboutUpOnly(track) ? TargetKind.TurnAboutUp : TargetKind.Rotation, Life = life, Transform = target.Transform };
            case "scale": return new Target { Kind = TargetKind.Scale, Life = life, Transform = target.Transform };
            case "active": return new Target { Kind = TargetKind.Active, Life = life, Transform = target.Transform };
        }
        int dot = track.Property.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == track.Property.Length - 1)
        {
            _animator.ReportOnce("prop:" + Clip.Name + ":" + track.Property, $"clip '{Clip.Name}' animates '{track.Property}': expected position, rotation, scale, active or Type.Member");
            return default;
        }
        string typeName = track.Property[..dot], member = track.Property[(dot + 1)..];
        Component? component = null;
        foreach (var c in target.Components)
            if (c.IsAlive && c.GetType().Name == typeName) { component = c; break; }
        if (component is null)
        {
            _animator.ReportOnce("comp:" + Clip.Name + ":" + track.Path + ":" + typeName, $"clip '{Clip.Name}' animates {track.Property}, but '{target.Path}' has no {typeName}");
            return default;
        }
        var setter = Setter(component.GetType(), member);
        if (setter is null)
        {
            _animator.ReportOnce("member:" + Clip.Name + ":" + track.Property, $"clip '{Clip.Name}' animates {track.Property}: {typeName} has no float, int, bool, colour or vector setting '{member}'");
            return default;
        }
        _settings[index] = (component, setter);
        return new Target { Kind = TargetKind.Setting, Life = life, Transform = target.Transform };
    }

    private static bool TurnsAboutUpOnly(AnimationTrack track)
    {
        foreach (var k in track.Keys)
            if (k.Value.X != 0f || k.Value.Z != 0f) return false;
        return true;
    }

    /// <summary>
    /// A setter of a number-like public setting, or null when the type has none of that name. It is
    /// compiled when it first writes: a scene's check binds every clip of every state to find what is
    /// missing, and most of those are not played soon, or at all.
    /// </summary>
    internal static Action<object, Vector4>? Setter(Type type, string member) => s_setters.GetOrAdd((type, member), static key =>
    {
        var m = MemberTable.Find(key.Item1, key.Item2);
        if (m is null || !Animatable(m.Type)) return null;
        return new LazySetter(key.Item1, m).Set;
    });

    private static bool Animatable(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color);

    private sealed class LazySetter(Type owner, Member m)
    {
        private Action<object, Vector4>? _compiled;

        public void Set(object o, Vector4 v) => (_compiled ??= Compile(owner, m))(o, v);
    }

    private static Action<object, Vector4> Compile(Type owner, Member m)
    {
        var obj = Expression.Parameter(typeof(object), "o");
        var v = Expression.Parameter(typeof(Vector4), "v");
        Expression x = Expression.Field(v, nameof(Vector4.X));
        Expression value = m.Type switch
        {
            var t when t == typeof(float) => x,
            var t when t == typeof(double) => Expression.Convert(x, typeof(double)),
            var t when t == typeof(int) => Expression.Convert(Expression.Call(typeof(MathF), nameof(MathF.Round), null, x), typeof(int)),
            var t when t == typeof(bool) => Expression.GreaterThanOrEqual(x, Expression.Constant(0.5f)),
            var t when t == typeof(Vector2) => Expression.New(typeof(Vector2).GetConstructor([typeof(float), typeof(float)])!, x, Expression.Field(v, nameof(Vector4.Y))),
            var t when t == typeof(Vector3) => Expression.New(typeof(Vector3).GetConstructor([typeof(float), typeof(float), typeof(float)])!, x, Expression.Field(v, nameof(Vector4.Y)), Expression.Field(v, nameof(Vector4.Z))),
            var t when t == typeof(Vector4) => v,
            var t when t == typeof(Color) => Expression.New(typeof(Color).GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)])!,
                x, Expression.Field(v, nameof(Vector4.Y)), Expression.Field(v, nameof(Vector4.Z)), Expression.Field(v, nameof(Vector4.W))),
            _ => throw new InvalidOperationException($"{m.Type.Name} is not animatable"), // Animatable keeps this out
        };
        var assign = Expression.Assign(Expression.PropertyOrField(Expression.Convert(obj, owner), m.Name), value);
        return Expression.Lambda<Action<object, Vector4>>(assign, obj, v).Compile();
    }

    private Action? BindEvent(AnimationEvent e)
    {
        string call = e.Call;
        string? typeName = null;
        int dot = call.IndexOf('.', StringComparison.Ordinal);
        if (dot > 0) { typeName = call[..dot]; call = call[(dot + 1)..]; }
        foreach (var c in _animator.Object.Components)
        {
            if (!c.IsAlive || c is not Behaviour) continue;
            if (typeName is not null && c.GetType().Name != typeName) continue;
            var op = OperationRegistry.Find(c.GetType(), call, e.Argument is not null);
            if (op is null) continue;
            object? arg;
            try { arg = ConvertArgument(e.Argument, op.ParameterType); }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                _animator.ReportOnce("evarg:" + Clip.Name + ":" + e.Call, $"clip '{Clip.Name}' event '{e.Call}' at {e.Time}s: its argument '{e.Argument}' is not {op.ParameterType?.Name}");
                return null;
            }
            return op.Bind(c, arg);
        }
        if (e.Argument is null && PrivateOperation(call, typeName) is { } own) return own;
        _animator.ReportOnce("event:" + Clip.Name + ":" + e.Call,
            $"clip '{Clip.Name}' event '{e.Call}' at {e.Time}s: no behaviour on '{_animator.Object.Path}' has an operation '{call}'" + (e.Argument is null ? "" : " taking an argument"));
        return null;
    }

    /// <summary>
    /// A private operation without arguments that a kit behaviour on the animator's object declares,
    /// such as a menu's pause at the end of its show animation: an event may call it, as a delayed
    /// self-call may. The host's own behaviours and their lifecycle callbacks stay out of reach.
    /// </summary>
    private Action? PrivateOperation(string call, string? typeName)
    {
        foreach (var c in _animator.Object.Components)
        {
            if (!c.IsAlive || c is not Behaviour b || b.GetType().Assembly == typeof(Behaviour).Assembly) continue;
            if (typeName is not null && c.GetType().Name != typeName) continue;
            var m = c.GetType().GetMethod(call, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not { IsPrivate: true } || m.ReturnType != typeof(void)) continue;
            var run = DelayedCallTable.Resolve(c.GetType(), call);
            return () => run(b);
        }
        return null;
    }

    private static object? ConvertArgument(object? arg, Type? type)
    {
        if (type is null || arg is null) return null;
        if (type.IsInstanceOfType(arg)) return arg;
        if (type.IsEnum) return arg is string s ? Enum.Parse(type, s) : Enum.ToObject(type, Convert.ToInt32(arg, System.Globalization.CultureInfo.InvariantCulture));
        return Convert.ChangeType(arg, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
