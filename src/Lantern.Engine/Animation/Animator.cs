namespace Lantern.Engine;

/// <summary>How an animator's time advances: the int values are what scene wiring passes.</summary>
public enum AnimatorClock
{
    /// <summary>With game time, once a frame after the routines (stops at time scale 0).</summary>
    GameTime = 0,

    /// <summary>In step with the physics steps, 0.02 s of game time each.</summary>
    PhysicsStep = 1,

    /// <summary>With real time, once a frame: keeps running while game time is stopped.</summary>
    RealTime = 2,
}

/// <summary>One named layer of an animator: its states, played one at a time.</summary>
public sealed class AnimatorLayer
{
    public string Name { get; set; } = "";

    /// <summary>The state the layer is in when the animator wakes; empty means its first state.</summary>
    public string Default { get; set; } = "";

    public List<AnimatorState> States { get; set; } = [];

    /// <summary>Adds a state and returns it (for animators built in code).</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState { Name = name };
        if (clip is not null) s.UseClip(clip);
        States.Add(s);
        return s;
    }

    /// <summary>The layer as dumps and messages show it: its name and its states.</summary>
    public override string ToString() => $"{Name}: {string.Join(", ", States.Select(st => st.Name))}";

    internal int IndexOf(string state)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == state) return i;
        return -1;
    }
}

/// <summary>
/// A named state of a layer: the clip it plays (a file under content/animations, or one given in
/// code), its own speed, and the state it moves on to when a clip that does not loop has ended.
/// </summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    /// <summary>Content path of the clip file, such as "animations/door_open.anim.yaml"; empty for no clip.</summary>
    [ContentPath]
    public string Clip { get; set; } = "";

    /// <summary>Playback speed of this state, multiplied by the animator's <see cref="Animator.Speed"/>.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that also multiplies the speed; empty for none.</summary>
    public string SpeedParameter { get; set; } = "";

    /// <summary>State of the same layer that follows when a clip that does not loop ends; empty to hold the last pose.</summary>
    public string Next { get; set; } = "";

    /// <summary>A clip given in code (takes the place of <see cref="Clip"/>).</summary>
    public AnimationClip? Asset { get; private set; }

    public override string ToString() => Name;

    /// <summary>Plays <paramref name="clip"/> in this state instead of a file; returns the state.</summary>
    public AnimatorState UseClip(AnimationClip clip)
    {
        Asset = clip;
        return this;
    }
}

/// <summary>
/// An animation state machine on a scene object: named states on numbered, named layers, each layer
/// in one state at a time. Playing a state by name switches its layer to it (layer -1 finds the first
/// layer that has it); the state's clip then advances with the animator's <see cref="Clock"/>
/// and <see cref="Speed"/> and writes its tracks to the object and its descendants, later layers over
/// earlier ones. Float and bool parameters are kept by name; a state may take its speed from one.
/// </summary>
/// <remarks>
/// Playing the state a layer is already in, with no start time, leaves it running where it is; give a
/// start time (or use <see cref="PlayFromStart"/>) to replay it. A state or layer the animator does not
/// have is reported once to the log and otherwise ignored. Clip events run behind the host's dispatch
/// boundary, so a failing one is reported and the animator goes on.
/// </remarks>
public sealed class Animator : Component
{
    private LayerRun[] _runs = [];
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private HashSet<string>? _reported;
    private List<string>? _collect;
    internal int SystemIndex = -1;

    /// <summary>The layers, numbered from 0 in list order.</summary>
    public List<AnimatorLayer> Layers { get; set; } = [];

    /// <summary>Playback speed of every layer; 0 freezes the animator where it is.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorClock Clock { get; set; } = AnimatorClock.GameTime;

    public int LayerCount => Layers.Count;

    /// <summary>Adds a layer and returns it (for animators built in code).</summary>
    public AnimatorLayer AddLayer(string name)
    {
        var l = new AnimatorLayer { Name = name };
        Layers.Add(l);
        return l;
    }

    // ---- playing --------------------------------------------------------------------------------

    /// <summary>Plays <paramref name="state"/> on the first layer that has it (a wireable host operation).</summary>
    [Wireable]
    public void Play(string state) => Play(state, -1);

    /// <summary>Plays <paramref name="state"/> from its start, even when its layer is in it already (wireable).</summary>
    [Wireable]
    public void PlayFromStart(string state) => Play(state, -1, 0f);

    /// <summary>
    /// Switches layer <paramref name="layer"/> (-1: the first layer that has the state) to
    /// <paramref name="state"/>. <paramref name="normalizedTime"/> from 0 (start) to 1 (end) places it;
    /// NaN (none given) starts a new state at 0 and leaves a state already playing where it is.
    /// </summary>
    public void Play(string state, int layer, float normalizedTime = float.NaN)
    {
        EnsureRuns();
        int stateIndex;
        if (layer < 0)
        {
            layer = -1;
            stateIndex = -1;
            for (int i = 0; i < Layers.Count && layer < 0; i++)
                if ((stateIndex = Layers[i].IndexOf(state)) >= 0) layer = i;
            if (layer < 0) { ReportOnce("state:" + state, $"has no state '{state}' on any layer{DescribeStates(-1)}"); return; }
        }
        else
        {
            if (layer >= Layers.Count) { ReportOnce("layer:" + layer, $"has no layer {layer} (it has {Layers.Count})"); return; }
            stateIndex = Layers[layer].IndexOf(state);
            if (stateIndex < 0) { ReportOnce($"state:{layer}:{state}", $"has no state '{state}' on layer {layer}{DescribeStates(layer)}"); return; }
        }
        var run = _runs[layer];
        if (run.State == stateIndex && float.IsNaN(normalizedTime)) return;
        Enter(layer, stateIndex, float.IsNaN(normalizedTime) ? 0f : normalizedTime);
    }

    /// <summary>Name of the state layer <paramref name="layer"/> is in; "" for a layer it does not have or one without states.</summary>
    public string GetCurrentStateName(int layer)
    {
        EnsureRuns();
        if (layer < 0 || layer >= _runs.Length) return "";
        int s = _runs[layer].State;
        return s >= 0 && s < Layers[layer].States.Count ? Layers[layer].States[s].Name : "";
    }

    /// <summary>True when layer <paramref name="layer"/> is in the state named <paramref name="state"/>.</summary>
    public bool IsInState(int layer, string state) => GetCurrentStateName(layer) == state;

    /// <summary>How far layer <paramref name="layer"/> is through its state: 0 at the start, 1 at the end (more when it loops).</summary>
    public float GetNormalizedTime(int layer)
    {
        EnsureRuns();
        if (layer < 0 || layer >= _runs.Length) return 0f;
        var run = _runs[layer];
        float d = run.Clip?.Duration ?? 0f;
        return d > 0f ? run.Total / d : 1f;
    }

    /// <summary>True once the state of layer <paramref name="layer"/> has played a clip that does not loop to its end.</summary>
    public bool HasEnded(int layer)
    {
        EnsureRuns();
        return layer >= 0 && layer < _runs.Length && _runs[layer].Ended;
    }

    /// <summary>Index of the layer named <paramref name="name"/>, or -1 when the animator has none.</summary>
    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < Layers.Count; i++) if (Layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>Sets <see cref="Speed"/> (a wireable host operation).</summary>
    [Wireable]
    public void SetSpeed(float value) => Speed = value;

    // ---- parameters -----------------------------------------------------------------------------

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public bool HasParameter(string name) => _floats.ContainsKey(name) || _bools.ContainsKey(name);

    // ---- lifecycle ------------------------------------------------------------------------------

    protected internal override void OnAttached() => EnsureRuns();

    protected internal override void OnSwitchedOn() => Scene.Animation.Add(this);

    protected internal override void OnSwitchedOff() => Scene.Animation.Remove(this);

    /// <summary>Advances every layer by <paramref name="dt"/> seconds (before speed) and writes the pose.</summary>
    internal void Advance(float dt)
    {
        if (_runs.Length != Layers.Count) EnsureRuns();
        for (int i = 0; i < _runs.Length; i++)
        {
            if (!IsAlive) return; // an event destroyed it
            AdvanceLayer(i, dt);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void AdvanceLayer(int layer, float dt)
    {
        var run = _runs[layer];
        if (run.State < 0) return;
        var state = run.StateInfo!;
        var clip = run.Clip;
        float step = dt * Speed * state.Speed;
        if (state.SpeedParameter.Length > 0) step *= GetFloat(state.SpeedParameter);
        if (clip is null) { run.Total += step; return; }

        float duration = run.Binding!.Duration;
        float from = run.Time;
        bool first = !run.Sampled;
        run.Sampled = true;
        run.Total += step;
        float to;
        bool wrapped = false;
        if (clip.Loop && duration > 0f)
        {
            to = from + step;
            if (to >= duration) { wrapped = true; to %= duration; }
            else if (to < 0f) to = (to % duration + duration) % duration;
        }
        else
        {
            to = Math.Clamp(from + step, 0f, duration);
        }
        run.Time = to;
        run.Binding!.Apply(to);
        if ((step > 0f || first) && run.Binding.HasEvents) run.Binding.FireEvents(first ? -1f : from, to, wrapped, duration);
        // An event may have destroyed the animator or moved the layer on: the run then ends nowhere.
        if (!clip.Loop && to >= duration && !run.Ended && step > 0f && IsAlive && run == _runs[layer] && run.State >= 0)
            End(layer, run, state);
    }

    // Once per playing of a clip that does not loop: apart, so the frame's path stays small.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void End(int layer, LayerRun run, AnimatorState state)
    {
        run.Ended = true;
        if (state.Next.Length == 0) return;
        int next = Layers[layer].IndexOf(state.Next);
        if (next >= 0) Enter(layer, next, 0f);
        else ReportOnce($"next:{state.Name}", $"state '{state.Name}' moves on to '{state.Next}', which layer {layer} does not have{DescribeStates(layer)}");
    }

    private void Enter(int layer, int stateIndex, float normalizedTime)
    {
        var run = _runs[layer];
        run.State = stateIndex;
        run.StateInfo = Layers[layer].States[stateIndex];
        run.Clip = ClipOf(run.StateInfo);
        run.Binding = run.Clip is null ? null : Bind(layer, stateIndex, run.Clip);
        float d = run.Clip?.Duration ?? 0f;
        float t = Math.Clamp(normalizedTime, 0f, 1f) * d;
        run.Time = t;
        run.Total = normalizedTime * d;
        run.Ended = false;
        run.Sampled = normalizedTime > 0f; // a state entered at its start fires its time-0 events
    }

    private AnimationClip? ClipOf(AnimatorState state)
    {
        if (state.Asset is { } asset) return asset;
        if (state.Clip.Length == 0) return null;
        try { return Game.ProcessValue<AnimationLibrary>().Get(state.Clip); }
        catch (ContentException e)
        {
            // A clip that cannot be read plays as no clip; the designer hears of it once.
            ReportOnce("clip:" + state.Clip, $"state '{state.Name}' cannot play its clip: {e.Message}");
            return null;
        }
    }

    private ClipBinding Bind(int layer, int stateIndex, AnimationClip clip)
    {
        var run = _runs[layer];
        run.Bindings ??= new ClipBinding?[Layers[layer].States.Count];
        if (stateIndex < run.Bindings.Length && run.Bindings[stateIndex] is { } b && b.Clip == clip) return b;
        var binding = new ClipBinding(this, clip);
        if (stateIndex < run.Bindings.Length) run.Bindings[stateIndex] = binding;
        return binding;
    }

    /// <summary>
    /// Binds every state's clip while the scene loads, so that entering a state in play makes nothing.
    /// A clip that finds something missing is left to be bound when its state is entered: what it
    /// lacks may be there by then, and the designer hears of it when it plays, as before.
    /// </summary>
    internal override void PrepareForPlay()
    {
        EnsureRuns();
        var problems = new List<string>();
        for (int layer = 0; layer < _runs.Length; layer++)
        {
            var states = Layers[layer].States;
            var run = _runs[layer];
            for (int s = 0; s < states.Count; s++)
            {
                if (run.Bindings is { } bound && s < bound.Length && bound[s] is not null) continue;
                _collect = problems;
                try
                {
                    var binding = ClipOf(states[s]) is { } clip ? new ClipBinding(this, clip) : null;
                    if (binding is null || problems.Count > 0) { problems.Clear(); continue; }
                    run.Bindings ??= new ClipBinding?[states.Count];
                    run.Bindings[s] = binding;
                }
                finally { _collect = null; }
            }
        }
    }

    private void EnsureRuns()
    {
        if (_runs.Length == Layers.Count) return;
        int old = _runs.Length;
        Array.Resize(ref _runs, Layers.Count);
        for (int i = old; i < _runs.Length; i++) _runs[i] = new LayerRun();
        for (int i = old; i < _runs.Length; i++)
        {
            var l = Layers[i];
            int s = l.Default.Length > 0 ? l.IndexOf(l.Default) : (l.States.Count > 0 ? 0 : -1);
            if (s < 0 && l.Default.Length > 0) ReportOnce("default:" + i, $"layer {i} starts in '{l.Default}', which it does not have{DescribeStates(i)}");
            if (s >= 0) Enter(i, s, 0f);
        }
    }

    /// <summary>
    /// Every problem the animator would report as it plays: a layer's first state or a state's next
    /// one that is not there, a clip that cannot be read (or is not an animation clip), and what a
    /// clip animates that the object does not have.
    /// </summary>
    protected internal override IEnumerable<string> SettingsProblems()
    {
        // An empty layer or state is refused by the loader itself; nothing else can be told about such a list.
        if (Layers.Any(l => l is null || l.States is null || l.States.Contains(null!))) return [];
        var found = new List<string>();
        _collect = found;
        try
        {
            for (int i = 0; i < Layers.Count; i++)
            {
                var l = Layers[i];
                if (l.Default.Length > 0 && l.IndexOf(l.Default) < 0) ReportOnce("default:" + i, $"layer {i} starts in '{l.Default}', which it does not have{DescribeStates(i)}");
                foreach (var state in l.States)
                {
                    if (state.Next.Length > 0 && l.IndexOf(state.Next) < 0) ReportOnce($"next:{state.Name}", $"state '{state.Name}' moves on to '{state.Next}', which layer {i} does not have{DescribeStates(i)}");
                    if (ClipOf(state) is { } clip) _ = new ClipBinding(this, clip);
                }
            }
        }
        finally
        {
            _collect = null;
            _reported = null; // a problem found here is said again if the animator plays anyway
        }
        return found;
    }

    internal void ReportOnce(string key, string message)
    {
        if (_collect is { } collect) { collect.Add("animator " + message); return; }
        _reported ??= [];
        if (!_reported.Add(key)) return;
        Game.Report(new InvalidOperationException("animator " + message), this, "animation", key);
    }

    private string DescribeStates(int layer)
    {
        var names = new List<string>();
        for (int i = 0; i < Layers.Count; i++)
            if (layer < 0 || layer == i) foreach (var s in Layers[i].States) names.Add(s.Name);
        return names.Count == 0 ? " (it has none)" : " (it has " + string.Join(", ", names) + ")";
    }

    private sealed class LayerRun
    {
        public int State = -1;
        public float Time;   // within the clip, 0..duration
        public float Total;  // since the state began, for normalized time
        public bool Ended;
        public bool Sampled;
        public AnimatorState? StateInfo;
        public AnimationClip? Clip;
        public ClipBinding? Binding;
        public ClipBinding?[]? Bindings;
    }
}
