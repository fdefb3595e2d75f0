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
public sealed class UIMentionController : Component
{
    public TextMentionPool? textMentionPool;
    public ImageMentionPool? imageMentionPool;
    public TextMentionData[] textMentions = [];
    public ImageMentionData[] imageMentions = [];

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

    /// <summary>Shows <paramref name="str"/> on a free text item (nothing when the pool has none to give).</summary>
    public void ShowTextMention(string str)
    {
        var item = textMentionPool?.GetItem();
        if (item == null) return;
        item.Show(str);
        item.Node.SetActive(true);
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
        var item = imageMentionPool?.GetItem();
        if (item == null) return;
        item.Show(sprite);
        item.Node.SetActive(true);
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

    protected override void Update()
    {
        if (Input.GetKeyUp(Key.M)) ShowRandomMention();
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
