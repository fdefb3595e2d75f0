using System.Numerics;
using FlexRun.Engine;

namespace Game;

public enum MentionType
{
    Positive = 0,
    Negative = 1,
}

[Serializable]
public sealed class TextMentionData
{
    public MentionType type;
    public string mentionText = "";
}

[Serializable]
public sealed class ImageMentionData
{
    public MentionType type;
    public Sprite? sprite;
}

/// <summary>A pooled screen mention; it is in use while its node is active.</summary>
public class UIMentionBase : Component
{
    public virtual void Show() { }
}

public sealed class UITextMention : UIMentionBase
{
    public TextLabel? text;

    public void Show(string textToShow)
    {
        if (text != null) text.Text = textToShow;
    }
}

public sealed class UIImageMention : UIMentionBase
{
    public Image? image;

    public void Show(Sprite? sprite)
    {
        if (image != null) image.Sprite = sprite;
    }
}

public sealed class TextMentionPool : Pool<UITextMention> { }
public sealed class ImageMentionPool : Pool<UIImageMention> { }
public sealed class TapTextPool : Pool<TapText> { }

/// <summary>
/// Pops a praise or a taunt on screen: a text or a picture picked at random among the authored entries of the
/// wanted kind, shown by a free item of its pool. Releasing M shows a random one (a debug shortcut).
/// </summary>
/// <remarks>
/// Mentions never pile up on each other or on the other captions: one shows at a time, and one asked for while
/// another shows waits its turn (the two latest wait; one that has waited over a second is dropped, its moment
/// gone). They show in a lane just under the runner's feet, and the fever banner (<see cref="banner"/>) in the lane
/// under that: below the runner nothing stands on the road ahead, so no strength badge is ever covered.
/// </remarks>
public sealed class UIMentionController : Component
{
    public TextMentionPool? textMentionPool;
    public ImageMentionPool? imageMentionPool;
    public TextMentionData[] textMentions = [];
    public ImageMentionData[] imageMentions = [];
    /// <summary>The runner the lanes keep under (none: the lanes stay where they were authored).</summary>
    public PlayerController? runner;
    /// <summary>The fever banner, placed in the lane under the mentions' lane.</summary>
    public RectTransform? banner;
    /// <summary>Height of one lane, and the gap kept under the runner's feet and above the window's bottom edge.</summary>
    public float laneHeight = 190f, gap = 30f;
    /// <summary>Longest wait of a mention asked for while another showed, in seconds.</summary>
    public float maxWait = 1f;

    const int MaxWaiting = 2;
    readonly (string? Text, Sprite? Sprite, bool IsText, float Since)[] waiting = new (string?, Sprite?, bool, float)[MaxWaiting];
    int waitingCount;
    UIMentionBase? shown;

    /// <summary>True while a mention shows.</summary>
    public bool Showing => shown is { IsAlive: true } s && s.Node.ActiveSelf;

    /// <summary>Mentions asked for and waiting their turn.</summary>
    public int Waiting => waitingCount;

    /// <summary>Shuffles the texts and shows the first of <paramref name="type"/>; nothing when there is none.</summary>
    public void ShowTextMention(MentionType type)
    {
        ArrayTool.SortRandom(textMentions);
        foreach (var m in textMentions)
        {
            if (m.type != type) continue;
            ShowTextMention(m.mentionText);
            return;
        }
    }

    /// <summary>Shows <paramref name="str"/> on a free text item (nothing when the pool has none to give), or after the one showing.</summary>
    public void ShowTextMention(string str)
    {
        if (Showing) { Wait(str, null, true); return; }
        var item = textMentionPool?.GetItem();
        if (item == null) return;
        item.Show(str);
        item.Node.SetActive(true);
        shown = item;
    }

    public void ShowImageMention(MentionType type)
    {
        ArrayTool.SortRandom(imageMentions);
        foreach (var m in imageMentions)
        {
            if (m.type != type) continue;
            ShowImageMention(m.sprite);
            return;
        }
    }

    public void ShowImageMention(Sprite? sprite)
    {
        if (Showing) { Wait(null, sprite, false); return; }
        var item = imageMentionPool?.GetItem();
        if (item == null) return;
        item.Show(sprite);
        item.Node.SetActive(true);
        shown = item;
    }

    public void ShowRandomTextMention() => ShowTextMention(RandomType());

    public void ShowRandomImageMention() => ShowImageMention(RandomType());

    public void ShowRandomMention()
    {
        float v = GameRandom.Value;
        var type = RandomType();
        if (v <= 0.5f) ShowTextMention(type);
        else ShowImageMention(type);
    }

    static MentionType RandomType() => (MentionType)GameRandom.Range(0, 2);

    /// <summary>Keeps the two latest asked for: the oldest waiting gives way to a newer one.</summary>
    void Wait(string? text, Sprite? sprite, bool isText)
    {
        if (waitingCount == MaxWaiting)
        {
            for (int i = 1; i < MaxWaiting; i++) waiting[i - 1] = waiting[i];
            waitingCount--;
        }
        waiting[waitingCount++] = (text, sprite, isText, Time.UnscaledTimeF);
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(Key.M)) ShowRandomMention();
        while (waitingCount > 0 && !Showing)
        {
            var next = waiting[0];
            for (int i = 1; i < waitingCount; i++) waiting[i - 1] = waiting[i];
            waiting[--waitingCount] = default;
            if (Time.UnscaledTimeF - next.Since > maxWait) continue;   // its moment has passed
            if (next.IsText) ShowTextMention(next.Text!);
            else ShowImageMention(next.Sprite);
        }
    }

    protected override void LateUpdate() => PlaceLanes();

    /// <summary>Puts the mentions' lane just under the runner's feet on screen and the banner's lane under it.</summary>
    void PlaceLanes()
    {
        if (runner is not { IsAlive: true } r || r.path?.Path is not { } path || Camera.Main is not { } camera) return;
        var rt = GetComponent<RectTransform>();
        if (rt?.Canvas is not { } canvas) return;
        float height = canvas.Size.Y;
        // the road under the runner, not the runner itself: a jump does not lift the lanes
        var feet = camera.WorldToViewportPoint(path.GetPointAtDistance(r.distanceOnPath));
        if (feet.Z <= 0f) return;
        float feetY = (feet.Y - 0.5f) * height;
        float lowest = -height * 0.5f + gap + laneHeight * 0.5f;
        float bannerY = MathF.Max(lowest, feetY - gap - laneHeight * 1.5f - gap);
        float mentionY = bannerY + laneHeight + gap;
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = mentionY };
        if (banner != null) banner.AnchoredPosition = banner.AnchoredPosition with { Y = bannerY };
    }
}

/// <summary>A floating text that drifts up from where it is started while its fade plays.</summary>
public sealed class TapText : Component
{
    public float maxSlideOffset = 120f;
    public float slideTimeLimit = 0.8f;
    public RectTransform? rectTransform;
    public UIAnimation? fadeAnimation;
    public float elaped;
    public Vector3 destination;

    Vector3 from;
    bool sliding;
    long steppedFrame = -1;

    public bool Sliding => sliding;

    public void Animate(Vector3 origin)
    {
        fadeAnimation?.AnimateIn();
        if (rectTransform != null) rectTransform.AnchoredPosition3D = origin;
        // the drift steps once now and then once a frame, as a routine would
        from = origin;
        destination = from + new Vector3(0f, 1f, 0f) * maxSlideOffset;
        sliding = true;
        steppedFrame = Time.FrameCount;
        Slide();
    }

    void Slide()
    {
        if (elaped <= slideTimeLimit)
        {
            elaped += Time.FrameDeltaTime;
            float t = slideTimeLimit > 0f ? Math.Clamp(elaped / slideTimeLimit, 0f, 1f) : 1f;
            if (rectTransform != null) rectTransform.AnchoredPosition3D = from + (destination - from) * t;
            return;
        }
        elaped = 0f;
        sliding = false;
    }

    protected override void Update()
    {
        if (!sliding || Time.FrameCount <= steppedFrame) return;
        steppedFrame = Time.FrameCount;
        Slide();
    }

    protected override void OnDisable()
    {
        elaped = 0f;
        sliding = false;
    }
}

/// <summary>Spawns a tap text every <see cref="interval"/> seconds around its own place, scattered sideways by up to <see cref="radius"/>.</summary>
public sealed class TapTextHelper : Component
{
    public float radius = 200f;
    public float interval = 0.35f;
    public TapTextPool? pool;
    public float elapsed;
    public Vector3 initialPosition;

    protected override void Awake()
    {
        elapsed = interval;
        initialPosition = GetComponent<RectTransform>()?.AnchoredPosition3D ?? Vector3.Zero;
    }

    protected override void Update()
    {
        elapsed += Time.FrameDeltaTime;
        if (elapsed < interval) return;
        elapsed = 0f;
        var text = pool?.GetItem();
        if (text == null) return;
        text.Node.SetActive(true);
        float r = GameRandom.InsideUnitSphere.X;
        float y = GameRandom.Range(-5f, 10f);
        text.Animate(new Vector3(initialPosition.X + r * radius, y, 0f));
    }
}
