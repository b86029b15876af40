namespace Tarung.Engine.Animation;

public enum AnimationEventArgKind : byte
{
    None,
    Int,
    Float,
    String,
}

/// <summary>A call by method name at a time of a clip.</summary>
public readonly struct AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    public float Time { get; init; }
    public string FunctionName { get; init; }
    public AnimationEventArgKind ArgKind { get; init; }
    public int IntParameter { get; init; }
    public float FloatParameter { get; init; }
    public string? StringParameter { get; init; }
}

/// <summary>A sprite shown from <see cref="Time"/> on.</summary>
public readonly record struct SpriteKey(float Time, Sprite? Sprite);

/// <summary>From <see cref="Time"/> on, only the listed renderer groups of the controller are shown.</summary>
public readonly record struct GroupKey(float Time, string[] VisibleGroups);

/// <summary>
/// A timeline built in code: sprite frames for the object's sprite renderer, renderer groups to show,
/// and events that call a method by name on the animated object's components.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<AnimationEvent> EventList = new();
    internal readonly List<SpriteKey> SpriteList = new();
    internal readonly List<GroupKey> GroupList = new();
    private float _length;

    public AnimationClip(string name, float length = 0f, bool loop = true, float frameRate = 30f)
    {
        Name = name;
        _length = Math.Max(0f, length);
        Loop = loop;
        FrameRate = frameRate > 0f ? frameRate : 30f;
    }

    public string Name { get; }

    // Length and looping are kept by animators that only move time on: a change is an edit.
    public bool Loop
    {
        get => _loop;
        set { _loop = value; AnimationEdits.Changed(); }
    }

    private bool _loop;
    public float FrameRate { get; }

    /// <summary>Seconds; at least as long as its last key or event.</summary>
    public float Length
    {
        get => _length;
        set { _length = Math.Max(0f, value); AnimationEdits.Changed(); }
    }

    public IReadOnlyList<AnimationEvent> Events => EventList;
    public IReadOnlyList<SpriteKey> SpriteKeys => SpriteList;
    public IReadOnlyList<GroupKey> GroupKeys => GroupList;

    public AnimationClip AddEvent(float time, string functionName) =>
        AddEvent(new AnimationEvent(time, functionName));

    public AnimationClip AddEvent(float time, string functionName, int arg) =>
        AddEvent(new AnimationEvent(time, functionName) { ArgKind = AnimationEventArgKind.Int, IntParameter = arg });

    public AnimationClip AddEvent(float time, string functionName, float arg) =>
        AddEvent(new AnimationEvent(time, functionName) { ArgKind = AnimationEventArgKind.Float, FloatParameter = arg });

    public AnimationClip AddEvent(float time, string functionName, string arg) =>
        AddEvent(new AnimationEvent(time, functionName) { ArgKind = AnimationEventArgKind.String, StringParameter = arg });

    /// <summary>An event at a frame number of the clip's frame rate.</summary>
    public AnimationClip AddEventAtFrame(int frame, string functionName) => AddEvent(frame / FrameRate, functionName);

    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentException.ThrowIfNullOrEmpty(e.FunctionName);
        float t = Math.Max(0f, e.Time);
        InsertSorted(EventList, e with { Time = t }, x => x.Time);
        Stretch(t);
        AnimationEdits.Changed();
        return this;
    }

    public AnimationClip AddSpriteKey(float time, Sprite? sprite)
    {
        float t = Math.Max(0f, time);
        InsertSorted(SpriteList, new SpriteKey(t, sprite), x => x.Time);
        Stretch(t);
        AnimationEdits.Changed();
        return this;
    }

    /// <summary>Sprite frames one after the other, each shown for 1 / <paramref name="fps"/> seconds.</summary>
    public AnimationClip AddSpriteFrames(float fps, params Sprite?[] frames)
    {
        if (fps <= 0f) fps = FrameRate;
        for (int i = 0; i < frames.Length; i++) AddSpriteKey(i / fps, frames[i]);
        Stretch(frames.Length / fps);
        AnimationEdits.Changed();
        return this;
    }

    /// <summary>From <paramref name="time"/> on, show only <paramref name="visibleGroups"/> of the controller's groups.</summary>
    public AnimationClip ShowGroups(float time, params string[] visibleGroups)
    {
        float t = Math.Max(0f, time);
        InsertSorted(GroupList, new GroupKey(t, (string[])visibleGroups.Clone()), x => x.Time);
        Stretch(t);
        AnimationEdits.Changed();
        return this;
    }

    private void Stretch(float t)
    {
        if (t > _length) _length = t;
    }

    // Stable: equal times keep insertion order.
    private static void InsertSorted<T>(List<T> list, T item, Func<T, float> time)
    {
        int i = list.Count;
        while (i > 0 && time(list[i - 1]) > time(item)) i--;
        list.Insert(i, item);
    }

    public override string ToString() => Name;
}
