/*
 * Plays named animations as timing only, through two separate players that both read SkeletonData.
 * SkeletonAnimation and SkeletonGraphic build an AnimationState in Initialize, and their engine
 * Update passes it scaled delta time, with which it advances the TrackEntry in each occupied track
 * and raises events. ArmatureComponent instead owns one ArmatureAnimation, which counts plays and
 * sends string-typed events back through Dispatch to the registered listeners. The skeleton
 * components need their data assigned before Awake or a later Initialize, whereas the armature
 * looks its data up at each Play.
 */
using System.Text.Json;
using Engine.UI;

namespace Engine.Skeletal
{
    /// <summary>One named animation of skeletal data: its length, default play count and timed events.</summary>
    public sealed class AnimationInfo
    {
        public string name { get; }
        public float duration { get; }
        /// <summary>0 plays forever; n plays n times.</summary>
        public int playTimes { get; }
        public IReadOnlyList<(string name, float time)> events { get; }
        public AnimationInfo(string name, float duration, int playTimes = 0, IReadOnlyList<(string, float)>? events = null)
        {
            this.name = name;
            // A negative length becomes 0. Both players treat length 0 as finished at the first
            // update that moves time forward, and neither divides by it.
            this.duration = Math.Max(0, duration);
            this.playTimes = playTimes;
            // Null becomes an empty list, so the players can loop over events without a check.
            this.events = events ?? Array.Empty<(string, float)>();
        }
    }

    /// <summary>
    /// Skeletal animation data as the stand-in runtime knows it: named animations with lengths and events.
    /// Nothing is deformed or drawn; timing, completion and events follow engine time so that code waiting
    /// on an animation behaves as with a real runtime. JSON form:
    /// <c>{"animations": {"idle": {"duration": 1.2, "playTimes": 0, "events": [{"name": "hit", "time": 0.4}]}}}</c>.
    /// </summary>
    public sealed class SkeletonData : Object
    {
        /// <summary>
        /// Names are matched ordinally, so "Idle" and "idle" are two animations.
        /// </summary>
        private readonly Dictionary<string, AnimationInfo> _animations = new(StringComparer.Ordinal);
        public IReadOnlyCollection<AnimationInfo> Animations => _animations.Values;
        public string? defaultAnimation { get; set; }

        public SkeletonData(string name = "", IEnumerable<AnimationInfo>? animations = null)
        {
            this.name = name;
            if (animations is not null) foreach (var a in animations) Add(a);
        }

        public void Add(AnimationInfo a)
        {
            // A second animation with the same name replaces the first. The default stays with the
            // first name added unless it is set explicitly.
            _animations[a.name] = a;
            defaultAnimation ??= a.name;
        }

        /// <summary>
        /// Null is accepted and finds nothing, which lets ArmatureAnimation.Play pass a default
        /// name that was never set.
        /// </summary>
        public AnimationInfo? FindAnimation(string? name) => name is not null && _animations.TryGetValue(name, out var a) ? a : null;

        /// <summary>Reads the JSON form; throws <see cref="FormatException"/> on malformed data.</summary>
        public static SkeletonData FromJson(string json, string name = "")
        {
            var data = new SkeletonData(name);
            try
            {
                using var doc = JsonDocument.Parse(json);
                // A missing or non-object "animations" yields data without animations, not an
                // error. Within an animation, duration, playTimes and events may be left out, but
                // each event needs a name.
                if (doc.RootElement.TryGetProperty("animations", out var anims) && anims.ValueKind == JsonValueKind.Object)
                {
                    foreach (var p in anims.EnumerateObject())
                    {
                        float dur = p.Value.TryGetProperty("duration", out var d) ? d.GetSingle() : 0;
                        int times = p.Value.TryGetProperty("playTimes", out var t) ? t.GetInt32() : 0;
                        var evs = new List<(string, float)>();
                        if (p.Value.TryGetProperty("events", out var e) && e.ValueKind == JsonValueKind.Array)
                            foreach (var ev in e.EnumerateArray())
                                evs.Add((ev.GetProperty("name").GetString() ?? "", ev.TryGetProperty("time", out var et) ? et.GetSingle() : 0));
                        data.Add(new AnimationInfo(p.Name, dur, times, evs));
                    }
                }
                // Read after the animations so that it overrides the default Add chose. The name
                // is not looked up here; an unknown one simply finds no animation later.
                if (doc.RootElement.TryGetProperty("default", out var def) && def.ValueKind == JsonValueKind.String) data.defaultAnimation = def.GetString();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
            {
                // JsonException means broken syntax, InvalidOperationException a value of the
                // wrong kind, and KeyNotFoundException an event without a name. A number that does
                // not fit, such as a playTimes of 1.5, makes GetInt32 throw FormatException
                // itself, which passes through unwrapped.
                throw new FormatException("skeleton data is not valid: " + e.Message, e);
            }
            return data;
        }
    }

    public sealed class TrackEntry
    {
        internal TrackEntry(int track, AnimationInfo? anim, string name, bool loop) { TrackIndex = track; Animation = anim; AnimationName = name; Loop = loop; }
        public int TrackIndex { get; }
        public AnimationInfo? Animation { get; }
        public string AnimationName { get; }
        public bool Loop { get; set; }
        /// <summary>
        /// Not wrapped at the end of a loop: after two and a half loops of a 1 second animation it
        /// reads 2.5. AnimationState.Update derives the loop count from it.
        /// </summary>
        public float TrackTime { get; set; }
        public float TimeScale { get; set; } = 1;
        public float AnimationEnd => Animation?.duration ?? 0;
        /// <summary>
        /// Set at the first completion and not reset, so a looping entry reads true from its second
        /// loop on while it still plays.
        /// </summary>
        public bool IsComplete { get; internal set; }
        public event Action<TrackEntry>? Complete;
        /// <summary>
        /// An event can be raised only from inside its declaring type, so AnimationState goes
        /// through this method.
        /// </summary>
        internal void RaiseComplete() => Handlers.Raise(Complete, this, "TrackEntry.Complete");
        public override string ToString() => AnimationName;
    }

    /// <summary>Tracks of animations played over time: completion fires at each end of a loop (and once for a
    /// non-looping animation); timed events fire as their time passes.</summary>
    public sealed class AnimationState
    {
        private readonly SkeletonData? _data;
        /// <summary>
        /// The index is the track number. Tracks that are unused or cleared hold null, so readers
        /// must expect gaps.
        /// </summary>
        private readonly List<TrackEntry?> _tracks = new();
        public float TimeScale { get; set; } = 1;
        public event Action<TrackEntry>? Start;
        public event Action<TrackEntry>? End;
        public event Action<TrackEntry>? Complete;
        public event Action<TrackEntry, string>? Event;

        public AnimationState(SkeletonData? data) { _data = data; }

        public SkeletonData? Data => _data;
        public IReadOnlyList<TrackEntry?> Tracks => _tracks;

        /// <summary>
        /// Replaces whatever the track plays, with no queue or blend. Without data any name is
        /// accepted, and the entry then has no animation and length 0; with data an unknown name
        /// throws before the track is touched.
        /// </summary>
        public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
        {
            if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex));
            var anim = _data?.FindAnimation(animationName);
            if (anim is null && _data is not null) throw new ArgumentException("Animation not found: " + animationName, nameof(animationName));
            while (_tracks.Count <= trackIndex) _tracks.Add(null);
            var old = _tracks[trackIndex];
            // End is raised while the old entry is still in the track, and Start only after the
            // new one is stored, so GetCurrent in a handler returns the entry the event is about.
            if (old is not null) Handlers.Raise(End, old, "AnimationState.End");
            var e = new TrackEntry(trackIndex, anim, animationName, loop);
            _tracks[trackIndex] = e;
            Handlers.Raise(Start, e, "AnimationState.Start");
            return e;
        }

        public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

        public void ClearTrack(int trackIndex)
        {
            if (trackIndex < 0 || trackIndex >= _tracks.Count || _tracks[trackIndex] is null) return;
            var e = _tracks[trackIndex]!;
            // Emptied before End is raised, so a handler sees the track as free and may set a new
            // animation that stays.
            _tracks[trackIndex] = null;
            Handlers.Raise(End, e, "AnimationState.End");
        }

        public void ClearTracks()
        {
            // Goes through ClearTrack so that each playing entry still raises End before the list
            // is dropped.
            for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
            _tracks.Clear();
        }

        public void Update(float delta)
        {
            delta *= TimeScale;
            // The count is read again on each pass, so a handler may add tracks. One added at a
            // higher index is advanced in this same update, while an entry put in the current or a
            // lower track waits for the next.
            for (int i = 0; i < _tracks.Count; i++)
            {
                var e = _tracks[i];
                // A zero or negative step raises nothing, so a TimeScale of 0 pauses without
                // completing even zero-length entries.
                if (e is null || delta <= 0) continue;
                float before = e.TrackTime;
                float after = before + delta * e.TimeScale;
                // Stored before any event is raised, so handlers read the new time.
                e.TrackTime = after;
                float dur = e.AnimationEnd;
                if (e.Animation is not null)
                    foreach (var (name, time) in e.Animation.events)
                        if (Crossed(before, after, time, dur, e.Loop)) Handlers.Raise(Event, e, name, "AnimationState.Event");
                // Zero length completes once, even when looping, and leaves before the divisions
                // by dur below.
                if (dur <= 0)
                {
                    if (!e.IsComplete) Completed(e);
                    continue;
                }
                // A looping entry completes once for each loop end passed: with length 1, going
                // from 0.5 to 2.25 gives loop counts 0 and 2, so two completions. A non-looping
                // entry completes once, guarded by IsComplete, though its time keeps growing.
                if (e.Loop)
                {
                    int loopsBefore = (int)(before / dur), loopsAfter = (int)(after / dur);
                    for (int k = loopsBefore; k < loopsAfter; k++)
                    {
                        Completed(e);
                        // A Complete handler may have replaced or cleared this track; the
                        // remaining completions of the old entry are then dropped.
                        if (!ReferenceEquals(GetCurrent(i), e)) break;
                    }
                }
                else if (!e.IsComplete && after >= dur) Completed(e);
            }
        }

        private void Completed(TrackEntry e)
        {
            // Set first, so handlers already see the entry as complete. The entry's own handlers
            // run before those of the state.
            e.IsComplete = true;
            e.RaiseComplete();
            Handlers.Raise(Complete, e, "AnimationState.Complete");
        }

        private static bool Crossed(float before, float after, float t, float dur, bool loop)
        {
            // The window excludes before and includes after, so a time on the border of two
            // updates fires in one of them only. That would miss an event at time 0, hence the
            // extra test for the first update.
            if (!loop || dur <= 0) return t > before && t <= after || before == 0 && t == 0;
            // Starts at the loop that contains before and shifts the event into each loop up to
            // after. With length 1 and an event at 0.4, going from 0.9 to 1.5 rejects 0.4 and
            // accepts 1.4.
            for (float baseT = MathF.Floor(before / dur) * dur; baseT <= after; baseT += dur)
            {
                float at = baseT + t;
                if (at > before && at <= after) return true;
                if (before == 0 && at == 0) return true;
            }
            return false;
        }
    }

    /// <summary>The pose holder of a skeleton (the stand-in keeps only whether it is in its setup pose).</summary>
    public sealed class Skeleton
    {
        public Skeleton(SkeletonData? data) { Data = data; }
        public SkeletonData? Data { get; }
        /// <summary>
        /// True until the first update by the owning component, and again after any of the three
        /// reset methods until the next one.
        /// </summary>
        public bool InSetupPose { get; private set; } = true;
        public float ScaleX { get; set; } = 1;
        public float ScaleY { get; set; } = 1;
        public void SetToSetupPose() => InSetupPose = true;
        public void SetBonesToSetupPose() => InSetupPose = true;
        public void SetSlotsToSetupPose() => InSetupPose = true;
        internal void Posed() => InSetupPose = false;
    }

    /// <summary>Scene skeleton animation: plays its data's animations on engine time.</summary>
    public class SkeletonAnimation : Behaviour
    {
        public SkeletonData? skeletonDataAsset { get; set; }
        /// <summary>
        /// Read only by Initialize; changing it or loop later has no effect on the running track
        /// until Initialize(true) or a direct SetAnimation.
        /// </summary>
        public string? AnimationName { get; set; }
        public bool loop { get; set; }
        public float timeScale { get; set; } = 1;
        public AnimationState? AnimationState { get; private set; }
        public AnimationState? state => AnimationState;
        public Skeleton? Skeleton { get; private set; }
        public bool valid => AnimationState is not null;

        protected override void Awake()
        {
            base.Awake();
            Initialize(false);
        }

        /// <summary>(Re)creates state and skeleton from the data and starts <see cref="AnimationName"/>.</summary>
        public virtual void Initialize(bool overwrite)
        {
            // Lets Awake keep a state that an earlier Initialize call already built, along with
            // its tracks and handlers. Overwriting replaces the state object, so handlers attached
            // to the old one must be attached again.
            if (valid && !overwrite) return;
            if (skeletonDataAsset is null) { AnimationState = null; Skeleton = null; return; }
            Skeleton = new Skeleton(skeletonDataAsset);
            AnimationState = new AnimationState(skeletonDataAsset);
            // SetAnimation throws for an unknown name, so it is looked up first. The component is
            // then valid with an empty track.
            if (!string.IsNullOrEmpty(AnimationName) && skeletonDataAsset.FindAnimation(AnimationName) is not null)
                AnimationState.SetAnimation(0, AnimationName!, loop);
        }

        protected override void Update()
        {
            if (AnimationState is null) return;
            // This scale multiplies with those of the state and the entry: a frame of 0.02 with
            // scales 2, 0.5 and 1 advances the entry by 0.02.
            AnimationState.Update(Time.deltaTime * timeScale);
            Skeleton?.Posed();
        }
    }

    /// <summary>UI skeleton graphic: a canvas graphic (material, colour, raycast target) whose animation plays on
    /// engine time. The stand-in draws nothing.</summary>
    public class SkeletonGraphic : MaskableGraphic
    {
        public SkeletonData? skeletonDataAsset { get; set; }
        public string? startingAnimation { get; set; }
        public bool startingLoop { get; set; }
        public float timeScale { get; set; } = 1;
        public bool freeze { get; set; }
        public AnimationState? AnimationState { get; private set; }
        public Skeleton? Skeleton { get; private set; }
        public bool IsValid => AnimationState is not null;

        protected override void Awake()
        {
            base.Awake();
            Initialize(false);
        }

        /// <summary>Rebuilds state and skeleton (always, when <paramref name="overwrite"/>) and starts the starting animation.</summary>
        public virtual void Initialize(bool overwrite)
        {
            if (IsValid && !overwrite) return;
            if (skeletonDataAsset is null) { AnimationState = null; Skeleton = null; return; }
            Skeleton = new Skeleton(skeletonDataAsset);
            AnimationState = new AnimationState(skeletonDataAsset);
            if (!string.IsNullOrEmpty(startingAnimation) && skeletonDataAsset.FindAnimation(startingAnimation) is not null)
                AnimationState.SetAnimation(0, startingAnimation!, startingLoop);
        }

        protected override void Update()
        {
            // Freezing skips the pose flag too, whereas a timeScale of 0 still marks the skeleton
            // as posed.
            if (freeze || AnimationState is null) return;
            AnimationState.Update(Time.deltaTime * timeScale);
            Skeleton?.Posed();
        }

        /// <summary>
        /// Leaves the mesh empty, so the graphic contributes no geometry of its own.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
    }

    /// <summary>An armature event (e.g. "complete" when an animation played its count).</summary>
    public sealed class ArmatureEventObject
    {
        public const string START = "start";
        public const string LOOP_COMPLETE = "loopComplete";
        public const string COMPLETE = "complete";
        public const string FRAME_EVENT = "frameEvent";
        public string type { get; internal set; } = "";
        /// <summary>
        /// The event's own name for frame events; for the other types it equals animationName.
        /// </summary>
        public string name { get; internal set; } = "";
        public string animationName { get; internal set; } = "";
        public ArmatureComponent? armature { get; internal set; }
    }

    /// <summary>Plays one animation of an armature with a play count.</summary>
    public sealed class ArmatureAnimation
    {
        private readonly ArmatureComponent _owner;
        internal ArmatureAnimation(ArmatureComponent owner) { _owner = owner; }
        /// <summary>
        /// Kept after a stop or completion, so Play without a name repeats it.
        /// </summary>
        internal AnimationInfo? current;
        internal float time;
        /// <summary>
        /// A playTimes of 0 means endless; played counts the loops finished since the last Play.
        /// </summary>
        internal int playTimes, played;
        public string? lastAnimationName => current?.name;
        public bool isPlaying { get; internal set; }
        public bool isCompleted => current is not null && !isPlaying;
        public float timeScale { get; set; } = 1;
        public IEnumerable<string> animationNames => _owner.armatureData?.Animations.Select(a => a.name) ?? Enumerable.Empty<string>();

        /// <summary>Plays <paramref name="animationName"/> (none: the default or last one) <paramref name="playTimes"/>
        /// times (-1: the data's count; 0: forever). Returns null when there is no such animation.</summary>
        public AnimationInfo? Play(string? animationName = null, int playTimes = -1)
        {
            var data = _owner.armatureData;
            // An empty name prefers the current animation over the data's default. When nothing is
            // found, the method returns before changing anything, so a running animation goes on.
            var anim = string.IsNullOrEmpty(animationName) ? current ?? data?.FindAnimation(data.defaultAnimation) : data?.FindAnimation(animationName);
            if (anim is null) return null;
            current = anim;
            time = 0;
            played = 0;
            this.playTimes = playTimes < 0 ? anim.playTimes : playTimes;
            isPlaying = true;
            // Sent after all play state is set, so a listener sees the animation as playing from
            // time 0.
            _owner.Dispatch(ArmatureEventObject.START, anim.name, anim.name);
            return anim;
        }

        /// <summary>
        /// Keeps the current animation and its time and sends no event. isCompleted then reads
        /// true, as it does after a full run.
        /// </summary>
        public void Stop(string? animationName = null) => isPlaying = false;

        internal void Advance(float dt)
        {
            if (!isPlaying || current is null || dt <= 0) return;
            float before = time;
            time += dt * timeScale;
            float dur = current.duration;
            foreach (var (name, t) in current.events)
                if (t > before % Math.Max(dur, 1e-6f) && t <= (dur > 0 ? before % dur + dt * timeScale : 0)) _owner.Dispatch(ArmatureEventObject.FRAME_EVENT, name, current.name);
            // Each pass finishes one loop: with length 1 and time 2.5, two passes leave time 0.5
            // and add 2 to played. isPlaying is tested again because a listener may stop the
            // animation.
            while (isPlaying && (dur <= 0 || time >= dur))
            {
                played++;
                time = dur <= 0 ? 0 : time - dur;
                _owner.Dispatch(ArmatureEventObject.LOOP_COMPLETE, current.name, current.name);
                if (playTimes > 0 && played >= playTimes)
                {
                    // Cleared before "complete" is sent, so a listener can call Play to chain
                    // another animation without it being switched off afterwards.
                    isPlaying = false;
                    time = dur;
                    _owner.Dispatch(ArmatureEventObject.COMPLETE, current.name, current.name);
                }
                // With zero length the condition would stay true for ever in endless play, so one
                // loop counts per update; a playTimes of 3 completes on the third.
                if (dur <= 0) break;
            }
        }
    }

    /// <summary>An armature on a scene object: plays animations with a play count on engine time and sends
    /// "start", "loopComplete", "complete" and frame events to listeners.</summary>
    public class ArmatureComponent : Behaviour
    {
        private readonly Dictionary<string, List<Action<string, ArmatureEventObject>>> _listeners = new(StringComparer.Ordinal);
        public SkeletonData? armatureData { get; set; }
        public string? animationName { get; set; }
        public ArmatureAnimation animation { get; }

        public ArmatureComponent() { animation = new ArmatureAnimation(this); }

        protected override void Start()
        {
            base.Start();
            // Starts the configured animation only if nothing was played before, so an earlier
            // call to Play from other code wins.
            if (!string.IsNullOrEmpty(animationName) && !animation.isPlaying && animation.current is null) animation.Play(animationName);
        }

        protected override void Update() => animation.Advance(Time.deltaTime);

        public void AddEventListener(string type, Action<string, ArmatureEventObject> listener)
        {
            if (!_listeners.TryGetValue(type, out var list)) _listeners[type] = list = new();
            // Adding the same listener twice makes it run twice, and RemoveEventListener takes
            // away one of them.
            list.Add(listener);
        }

        public void RemoveEventListener(string type, Action<string, ArmatureEventObject> listener)
        {
            if (_listeners.TryGetValue(type, out var list)) list.Remove(listener);
        }

        /// <summary>Removes every listener of the event type.</summary>
        public void RemoveAllEventListeners(string type) => _listeners.Remove(type);

        /// <summary>
        /// The count matters because removing the last listener leaves an empty list behind.
        /// </summary>
        public bool HasEventListener(string type) => _listeners.TryGetValue(type, out var l) && l.Count > 0;

        internal void Dispatch(string type, string name, string anim)
        {
            if (!_listeners.TryGetValue(type, out var list) || list.Count == 0) return;
            var evt = new ArmatureEventObject { type = type, name = name, animationName = anim, armature = this };
            // Iterates over a copy, so listeners may add or remove others while running; such
            // changes count from the next dispatch. All listeners receive the same event object.
            foreach (var l in list.ToArray())
            {
                // A listener that throws is logged and does not keep the rest from running or
                // break off the animation's advance.
                try { l(type, evt); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }
}
