namespace Tamo.Engine;

/// <summary>
/// The animator of a character: runs a <see cref="MotionGraph"/> (with the clips of <see cref="Override"/> swapped in)
/// on its node and the nodes below it. Each frame it advances every layer by the scaled frame time times
/// <see cref="Speed"/>, reports clip events, runs state behaviours, takes transitions whose conditions hold and
/// writes the blended clip values. Parameters are set by code or Lua by name.
/// </summary>
public sealed class MotionPlayer : Component
{
    [Stored] MotionGraph? _graph;
    [Stored] MotionOverride? _override;
    [Stored] float _speed = 1;

    sealed class LayerRun
    {
        public int State, Prev = -1, Ended = -1;
        public float Time, PrevTime, LastNt, Cursor, PrevCursor, Fade, FadeDuration, Weight;
        public List<MotionStateBehaviour>[] Behaviours = [];
    }

    MotionGraph? _ready;
    LayerRun[] _layers = [];
    float[] _values = [];
    readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    readonly Dictionary<MotionClip, int[]> _clipChannels = new();
    readonly Dictionary<(string, string), int> _channelIndex = new();
    readonly Dictionary<Node, TransformTarget> _transforms = new();
    readonly List<MotionChannel> _channels = new();
    readonly List<TransformTarget> _transformList = new();
    readonly List<IMotionEventReceiver> _receivers = new();
    float[] _layerVal = [], _final = [];
    int[] _layerStamp = [], _curStamp = [], _finalStamp = [];
    int _stamp;
    int _receiverScan = -1;

    /// <summary>The state machine run; setting it starts every layer over in its default state.</summary>
    public MotionGraph? Graph
    {
        get => _override?.Graph ?? _graph;
        set { _graph = value; _override = null; Reset(); }
    }

    /// <summary>A clip swap list over a graph; setting it runs the swap list's graph with its clips, keeping the states when the graph stays the same.</summary>
    public MotionOverride? Override
    {
        get => _override;
        set
        {
            var before = Graph;
            _override = value;
            if (value == null) return;
            _graph = value.Graph;
            if (!ReferenceEquals(before, value.Graph)) Reset();
        }
    }

    /// <summary>Playback speed of every layer (0 pauses).</summary>
    public float Speed { get => _speed; set => _speed = float.IsFinite(value) ? value : _speed; }

    /// <summary>Called for every clip event playback passes, after the receivers on the node.</summary>
    public Action<MotionPlayer, MotionEvent>? EventHandler { get; set; }

    /// <summary>Number of layers of the graph (0 without one).</summary>
    public int LayerCount { get { EnsureReady(); return _layers.Length; } }

    void Reset()
    {
        _ready = null;
        _layers = [];
    }

    bool EnsureReady()
    {
        var graph = Graph;
        if (graph == null) return false;
        if (ReferenceEquals(_ready, graph)) return true;
        _ready = graph;
        _paramIndex.Clear();
        _values = new float[graph.Params.Count];
        for (int i = 0; i < graph.Params.Count; i++)
        {
            _paramIndex[graph.Params[i].Name] = i;
            _values[i] = graph.Params[i].Default;
        }
        _layers = new LayerRun[graph.Layers.Count];
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = graph.Layers[l];
            var run = _layers[l] = new LayerRun { Weight = l == 0 ? 1 : layer.Weight };
            run.Behaviours = new List<MotionStateBehaviour>[layer.States.Count];
            for (int s = 0; s < layer.States.Count; s++)
            {
                run.Behaviours[s] = new List<MotionStateBehaviour>();
                foreach (var typeName in layer.States[s].Behaviours)
                    if (MotionBehaviourTypes.Make(typeName, $"animator '{graph.Name}', state '{layer.States[s].Name}'") is { } b)
                        Attach(run.Behaviours[s], b);
            }
        }
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = graph.Layers[l];
            Enter(l, layer.DefaultState == null ? 0 : layer.IndexOf(layer.DefaultState), 0);
        }
        return true;
    }

    void Attach(List<MotionStateBehaviour> list, MotionStateBehaviour b)
    {
        b.Player = this;
        list.Add(b);
    }

    /// <summary>Attaches a behaviour to a state of a layer; false when the layer or state does not exist.</summary>
    public bool AddBehaviour(string state, MotionStateBehaviour behaviour, int layer = 0)
    {
        if (!EnsureReady() || layer < 0 || layer >= _layers.Length) return false;
        int s = _ready!.Layers[layer].IndexOf(state);
        if (s < 0) return false;
        Attach(_layers[layer].Behaviours[s], behaviour);
        return true;
    }

    /// <summary>Every behaviour of type <typeparamref name="T"/> on any state of any layer.</summary>
    public T[] GetBehaviours<T>() where T : MotionStateBehaviour
    {
        EnsureReady();
        return [.. _layers.SelectMany(l => l.Behaviours).SelectMany(b => b).OfType<T>()];
    }

    // ---- parameters ----

    int Param(string name, MotionParamKind kind)
    {
        if (!EnsureReady()) return -1;
        if (!_paramIndex.TryGetValue(name, out int i))
        {
            EngineLog.Warn($"animator on '{Node.Path}' has no parameter '{name}'");
            return -1;
        }
        var declared = _ready!.Params[i].Kind;
        if (declared != kind)
        {
            EngineLog.Warn($"animator on '{Node.Path}': parameter '{name}' is a {declared}, not a {kind}");
            return -1;
        }
        return i;
    }

    /// <summary>Whether the graph declares the parameter.</summary>
    public bool HasParam(string name) => EnsureReady() && _paramIndex.ContainsKey(name);

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) { int i = Param(name, MotionParamKind.Float); if (i >= 0) _values[i] = value; }
    /// <summary>A float parameter (0 when unknown).</summary>
    public float GetFloat(string name) { int i = Param(name, MotionParamKind.Float); return i >= 0 ? _values[i] : 0; }
    /// <summary>Sets an int parameter.</summary>
    public void SetInt(string name, int value) { int i = Param(name, MotionParamKind.Int); if (i >= 0) _values[i] = value; }
    /// <summary>An int parameter (0 when unknown).</summary>
    public int GetInt(string name) { int i = Param(name, MotionParamKind.Int); return i >= 0 ? (int)_values[i] : 0; }
    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) { int i = Param(name, MotionParamKind.Bool); if (i >= 0) _values[i] = value ? 1 : 0; }
    /// <summary>A bool parameter (false when unknown).</summary>
    public bool GetBool(string name) { int i = Param(name, MotionParamKind.Bool); return i >= 0 && _values[i] != 0; }
    /// <summary>Sets a trigger: it stays set until a transition testing it is taken.</summary>
    public void SetTrigger(string name) { int i = Param(name, MotionParamKind.Trigger); if (i >= 0) _values[i] = 1; }
    /// <summary>Clears a trigger that no transition took.</summary>
    public void ResetTrigger(string name) { int i = Param(name, MotionParamKind.Trigger); if (i >= 0) _values[i] = 0; }
    /// <summary>Whether a trigger is set.</summary>
    public bool IsTriggerSet(string name) { int i = Param(name, MotionParamKind.Trigger); return i >= 0 && _values[i] != 0; }

    // ---- layers and states ----

    /// <summary>The weight a layer above the first mixes with (0..1).</summary>
    public float GetLayerWeight(int layer) => EnsureReady() && layer >= 0 && layer < _layers.Length ? _layers[layer].Weight : 0;

    /// <summary>Sets the weight of a layer above the first (the first always counts fully).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (EnsureReady() && layer > 0 && layer < _layers.Length) _layers[layer].Weight = Math.Clamp(weight, 0, 1);
    }

    /// <summary>The current state of a layer (the one faded to during a cross-fade).</summary>
    public MotionStateInfo GetStateInfo(int layer = 0)
    {
        if (!EnsureReady() || layer < 0 || layer >= _layers.Length) return default;
        var run = _layers[layer];
        return Info(layer, run.State, run.Time);
    }

    /// <summary>Whether a layer is cross-fading between two states.</summary>
    public bool IsInTransition(int layer = 0) => EnsureReady() && layer >= 0 && layer < _layers.Length && _layers[layer].Prev >= 0;

    /// <summary>How far a layer's cross-fade is (0..1); 1 when it is not fading.</summary>
    public float FadeWeight(int layer = 0)
    {
        if (!EnsureReady() || layer < 0 || layer >= _layers.Length) return 1;
        var run = _layers[layer];
        return run.Prev < 0 ? 1 : Math.Clamp(run.Fade / run.FadeDuration, 0, 1);
    }

    /// <summary>Switches a layer to a state at once, at a normalized time; false (with a warning) when there is no such state.</summary>
    public bool Play(string state, int layer = 0, float normalizedTime = 0) => CrossFade(state, 0, layer, normalizedTime);

    /// <summary>Fades a layer from its current state to another over <paramref name="duration"/> seconds; false (with a warning) when there is no such state.</summary>
    public bool CrossFade(string state, float duration, int layer = 0, float normalizedTime = 0)
    {
        if (!EnsureReady()) { EngineLog.Warn($"animator on '{Node.Path}' has no graph; cannot play '{state}'"); return false; }
        if (layer < 0 || layer >= _layers.Length) { EngineLog.Warn($"animator on '{Node.Path}' has no layer {layer}"); return false; }
        int s = _ready!.Layers[layer].IndexOf(state);
        if (s < 0) { EngineLog.Warn($"animator on '{Node.Path}' has no state '{state}' in layer {layer}"); return false; }
        Switch(layer, s, float.IsFinite(duration) ? MathF.Max(0, duration) : 0, normalizedTime);
        return true;
    }

    MotionClip? ClipOf(int layer, int state)
    {
        var clip = _ready!.Layers[layer].States[state].Clip;
        return _override != null ? _override.Resolve(clip) : clip;
    }

    MotionStateInfo Info(int layer, int state, float time)
    {
        var s = _ready!.Layers[layer].States[state];
        var clip = ClipOf(layer, state);
        float length = clip?.Length ?? 1f / 60f;
        return new MotionStateInfo(s.Name, time / length, length, s.Speed, clip?.Loop ?? false);
    }

    void Enter(int layer, int state, float normalizedTime)
    {
        var run = _layers[layer];
        float length = ClipOf(layer, state)?.Length ?? 1f / 60f;
        run.State = state;
        run.Time = normalizedTime * length;
        // Just before the start, so events and exit times at the very start count on the first frame.
        run.Cursor = run.Time - 1e-6f;
        run.LastNt = run.Cursor / length;
        var info = Info(layer, state, run.Time);
        foreach (var b in run.Behaviours[state])
            if (b.Enabled) b.OnStateEnter(this, info, layer);
    }

    void Exit(int layer, int state, float time)
    {
        var info = Info(layer, state, time);
        foreach (var b in _layers[layer].Behaviours[state])
            if (b.Enabled) b.OnStateExit(this, info, layer);
    }

    void Switch(int layer, int state, float duration, float normalizedTime)
    {
        var run = _layers[layer];
        if (run.Prev >= 0) Exit(layer, run.Prev, run.PrevTime);
        run.Prev = -1;
        if (duration > 0)
        {
            run.Prev = run.State;
            run.PrevTime = run.Time;
            run.PrevCursor = run.Cursor;
            run.Fade = 0;
            run.FadeDuration = duration;
        }
        else
        {
            Exit(layer, run.State, run.Time);
            run.Ended = run.State;
        }
        Enter(layer, state, normalizedTime);
    }

    // ---- the frame ----

    /// <summary>Advances the animator by the scaled frame time.</summary>
    protected override void OnFrame() => Advance(Clock.DeltaTime);

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and writes the pose; the frame step calls it.</summary>
    public void Advance(float deltaTime)
    {
        if (!EnsureReady() || !float.IsFinite(deltaTime)) return;
        float dt = deltaTime * _speed;
        for (int l = 0; l < _layers.Length; l++)
            StepLayer(l, dt);
        WritePose();
    }

    void StepLayer(int l, float dt)
    {
        var run = _layers[l];
        var layer = _ready!.Layers[l];
        if (run.Prev >= 0)
        {
            run.PrevTime += dt * layer.States[run.Prev].Speed;
            FireEvents(ClipOf(l, run.Prev), ref run.PrevCursor, run.PrevTime);
            Update(l, run.Prev, run.PrevTime);
            run.Fade += dt;
        }
        // The state's own step happens before the fade can end, so the events and updates of one frame stay together.
        run.Time += dt * layer.States[run.State].Speed;
        FireEvents(ClipOf(l, run.State), ref run.Cursor, run.Time);
        Update(l, run.State, run.Time);
        if (run.Prev >= 0 && run.Fade >= run.FadeDuration)
        {
            Exit(l, run.Prev, run.PrevTime);
            // Posed once more at full weight, so values only the faded-out state set land on where they were.
            run.Ended = run.Prev;
            run.Prev = -1;
        }
        var clip = ClipOf(l, run.State);
        float nt = run.Time / (clip?.Length ?? 1f / 60f);
        if (run.Prev < 0) TakeTransition(l, run.State, run.LastNt, nt, clip?.Loop ?? false);
        else run.LastNt = nt;
    }

    void Update(int layer, int state, float time)
    {
        var list = _layers[layer].Behaviours[state];
        if (list.Count == 0) return;
        var info = Info(layer, state, time);
        foreach (var b in list)
            if (b.Enabled) b.OnStateUpdate(this, info, layer);
    }

    void TakeTransition(int l, int state, float lastNt, float nt, bool loop)
    {
        var layer = _ready!.Layers[l];
        var run = _layers[l];
        run.LastNt = nt;
        string name = layer.States[state].Name;
        for (int pass = 0; pass < 2; pass++)
        {
            var transitions = layer.Transitions;
            for (int ti = 0; ti < transitions.Count; ti++)
            {
                var t = transitions[ti];
                // Transitions from any state are checked first; one into the state already playing is not taken again.
                bool fromAny = t.From == null;
                if (fromAny != (pass == 0) || (!fromAny && t.From != name)) continue;
                if (fromAny && t.To == name) continue;
                if (t.HasExitTime && !PassedExitTime(t.ExitTime, lastNt, nt, loop)) continue;
                if (!ConditionsHold(t)) continue;
                for (int ci = 0; ci < t.Conditions.Count; ci++)
                {
                    int param = _paramIndex[t.Conditions[ci].Param];
                    if (_ready.Params[param].Kind == MotionParamKind.Trigger) _values[param] = 0;
                }
                Switch(l, layer.IndexOf(t.To), t.Duration, t.Offset);
                return;
            }
        }
    }

    static bool PassedExitTime(float exit, float lastNt, float nt, bool loop)
    {
        if (!loop || exit >= 1) return nt >= exit;
        // Below one pass the exit time comes round on every pass of a looping clip.
        return MathF.Floor(nt - exit) > MathF.Floor(lastNt - exit);
    }

    bool ConditionsHold(MotionTransition t)
    {
        // Indexed loops: the lists are read through interfaces, whose enumerators would allocate every frame.
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            var c = t.Conditions[i];
            float v = _values[_paramIndex[c.Param]];
            bool ok = c.Test switch
            {
                MotionTest.If => v != 0,
                MotionTest.IfNot => v == 0,
                MotionTest.Greater => v > c.Threshold,
                MotionTest.Less => v < c.Threshold,
                MotionTest.Equals => v == c.Threshold,
                MotionTest.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // Reports the events whose times lie in (cursor, time] of playback, pass by pass; a clip that does not loop has one pass.
    void FireEvents(MotionClip? clip, ref float cursor, float time)
    {
        if (clip == null) return;
        float from = cursor;
        float len = clip.Length;
        if (!clip.Loop) time = MathF.Min(time, len);
        cursor = MathF.Max(cursor, time);
        if (clip.Events.Count == 0 || time <= from) return;
        int firstPass = clip.Loop ? (int)MathF.Floor(MathF.Max(from, 0) / len) : 0;
        int lastPass = clip.Loop ? (int)MathF.Floor(time / len) : 0;
        // A frame longer than many passes reports each event at most once per pass, and no more than a hundred passes.
        firstPass = Math.Max(firstPass, lastPass - 100);
        var events = clip.Events;
        for (int p = firstPass; p <= lastPass; p++)
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                float at = p * len + e.Time;
                if (at > from && at <= time) Report(e);
            }
    }

    void Report(MotionEvent e)
    {
        // Receivers added or removed since the last event are found again; the count changes with them.
        if (Node.ComponentCount != _receiverScan)
        {
            _receiverScan = Node.ComponentCount;
            Node.GetComponents(_receivers);
        }
        foreach (var r in _receivers)
            if (r is not Component { IsDestroyed: true })
            {
                try { r.OnMotionEvent(this, e); }
                catch (Exception ex) { EngineLog.Exception(ex, this); }
            }
        var handler = EventHandler;
        if (handler == null) return;
        try { handler(this, e); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    int[] ChannelsOf(MotionClip clip)
    {
        if (_clipChannels.TryGetValue(clip, out var found)) return found;
        var map = new int[clip.Curves.Count];
        for (int i = 0; i < map.Length; i++)
        {
            var c = clip.Curves[i];
            if (!_channelIndex.TryGetValue((c.Path, c.Property), out int index))
            {
                index = _channels.Count;
                _channels.Add(MotionChannel.Bind(Node, c.Path, c.Property, TransformOf, clip.Name));
                _channelIndex[(c.Path, c.Property)] = index;
            }
            map[i] = index;
        }
        _clipChannels[clip] = map;
        if (_layerVal.Length < _channels.Count)
        {
            int n = Math.Max(_channels.Count, _layerVal.Length * 2);
            Array.Resize(ref _layerVal, n);
            Array.Resize(ref _final, n);
            Array.Resize(ref _layerStamp, n);
            Array.Resize(ref _curStamp, n);
            Array.Resize(ref _finalStamp, n);
        }
        return map;
    }

    TransformTarget TransformOf(Node node)
    {
        if (!_transforms.TryGetValue(node, out var t))
        {
            _transforms[node] = t = new TransformTarget(node);
            _transformList.Add(t);
        }
        return t;
    }

    void WritePose()
    {
        int frame = ++_stamp;
        for (int l = 0; l < _layers.Length; l++)
        {
            var run = _layers[l];
            int layerStamp = ++_stamp;
            int prev = run.Prev >= 0 ? run.Prev : run.Ended;
            run.Ended = -1;
            float f = run.Prev < 0 ? 1 : Math.Clamp(run.Fade / run.FadeDuration, 0, 1);
            if (prev >= 0 && ClipOf(l, prev) is { } prevClip)
                Sample(prevClip, run.PrevTime, layerStamp, blend: -1);
            int curStamp = ++_stamp;
            if (ClipOf(l, run.State) is { } clip)
                Sample(clip, run.Time, layerStamp, blend: f, curStamp);
            if (prev >= 0 && ClipOf(l, prev) is { } faded)
                // Values only the faded-out state animates ease back to where they were before the animator.
                foreach (int ch in ChannelsOf(faded))
                    if (_curStamp[ch] != curStamp) _layerVal[ch] += (_channels[ch].Rest - _layerVal[ch]) * f;
            float weight = l == 0 ? 1 : run.Weight;
            for (int ch = 0; ch < _channels.Count; ch++)
            {
                if (_layerStamp[ch] != layerStamp) continue;
                float under = _finalStamp[ch] == frame ? _final[ch] : _channels[ch].Rest;
                _final[ch] = under + (_layerVal[ch] - under) * weight;
                _finalStamp[ch] = frame;
            }
        }
        for (int ch = 0; ch < _channels.Count; ch++)
            if (_finalStamp[ch] == frame) _channels[ch].Write(_final[ch]);
        foreach (var t in _transformList) t.Flush();
    }

    // blend < 0: the faded-out state, written as it is; otherwise the current state, mixed by blend over what the faded-out state wrote.
    void Sample(MotionClip clip, float playTime, int layerStamp, float blend, int curStamp = 0)
    {
        var map = ChannelsOf(clip);
        float t = clip.ClipTime(playTime);
        var curves = clip.Curves;
        for (int i = 0; i < map.Length; i++)
        {
            int ch = map[i];
            float v = curves[i].Evaluate(t);
            if (blend >= 0 && _layerStamp[ch] == layerStamp)
                v = _layerVal[ch] + (v - _layerVal[ch]) * blend;
            _layerVal[ch] = v;
            _layerStamp[ch] = layerStamp;
            if (blend >= 0) _curStamp[ch] = curStamp;
        }
    }

    /// <summary>Leaves every state of every layer, so their behaviours hear the exit.</summary>
    protected override void OnDestroyed()
    {
        if (_ready == null) return;
        for (int l = 0; l < _layers.Length; l++)
        {
            if (_layers[l].Prev >= 0) Exit(l, _layers[l].Prev, _layers[l].PrevTime);
            Exit(l, _layers[l].State, _layers[l].Time);
        }
    }
}
