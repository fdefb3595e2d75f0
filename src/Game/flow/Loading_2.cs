using FlexRun.Engine;

namespace Game;

/// <summary>
/// The loading scene's bar: fills the image of <see cref="obj"/> and then loads the scene of build index 1. With
/// <see cref="work"/> the bar shows that work's real progress, one step a frame from the second (the first frame
/// only shows the screen, so the window has a picture before any of the work), and the game scene loads as soon
/// as it is done; without, it fills by 0.04 every second frame (when those two frames took more than 0.005 s).
/// </summary>
public sealed class Loading_2 : Component
{
    public SceneNode? obj;
    public float nu;
    public int count;
    public float time;
    /// <summary>The work the loading waits for, one step per frame, and how many steps there are.</summary>
    public IEnumerator<Action>? work;
    public int workSteps;

    int stepsDone;
    bool shown;
    Image? image;
    RoundedImage? rounded;

    protected override void Start()
    {
        image = obj?.GetComponent<Image>();
        rounded = image == null ? obj?.GetComponent<RoundedImage>() : null;
        nu = image?.FillAmount ?? rounded?.FillAmount ?? 0f;
        count = 0;
        time = 0f;
    }

    protected override void Update()
    {
        if (work != null)
        {
            StepWork();
            return;
        }
        count += 1;
        time += Time.DeltaTime;
        if (count != 2) return;
        bool done = nu >= 1f;
        if (!done && time > 0.005f)
        {
            nu += 0.04f;
            Show(nu);
            done = nu >= 1f;
        }
        if (done) play();
        count = 0;
        time = 0f;
    }

    void StepWork()
    {
        if (!shown)
        {
            shown = true;
            return;
        }
        if (nu >= 1f)
        {
            // the full bar has been shown for a frame
            work = null;
            play();
            return;
        }
        if (work!.MoveNext())
        {
            try
            {
                work.Current();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"Loading: a loading step failed ({e.Message}); the game scene finishes it");
            }
            stepsDone++;
            nu = Math.Max(nu, Math.Min(1f, stepsDone / (float)Math.Max(1, workSteps)));
        }
        else nu = 1f;
        Show(nu);
    }

    void Show(float fill)
    {
        if (image != null) image.FillAmount = fill;
        else if (rounded != null) rounded.FillAmount = fill;
    }

    /// <summary>Loads the scene with build index 1, replacing this one.</summary>
    public void play() => GameHost.Current?.Scenes.Load(1);
}
