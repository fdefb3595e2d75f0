using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>
/// The camera rig: the rig node carries <see cref="SmoothCamera"/> with one behaviour per player state (the
/// camera assets), its pivot child carries the camera's offset, and the rendering camera sits on the pivot.
/// </summary>
public static class CameraRigBuilder
{
    /// <summary>The camera's narrowest horizontal field of view (degrees): what a tall portrait window still shows across.</summary>
    public const float MinHorizontalFieldOfView = 44f;

    public static SmoothCamera Build(SceneNode target, CameraStateInfo[]? states = null)
    {
        var rig = new SceneNode("CameraRig");
        var pivot = new SceneNode("Pivot", rig);
        // 60° high in a landscape window; in a portrait one at least 44° wide, so the whole road's width stays in view
        new SceneNode("Main Camera", pivot).AddComponent(new Camera { FieldOfView = 60f, MinHorizontalFieldOfView = MinHorizontalFieldOfView, Far = 400f });
        states ??= CameraAssets.LoadTable();
        // Start on the first behaviour's offset so the first frame is already framed.
        if (states.Length > 0) pivot.LocalPosition = states[0].cameraState.posOffset;
        rig.Position = target.Position;
        return rig.AddComponent(new SmoothCamera
        {
            pivot = pivot,
            target = target,
            autoFindPlayer = false,
            targetTag = GameScene.PlayerTag,
            cameraStates = states,
            // After the runner and its routines have moved this frame.
            updateType = SmoothCamera.UpdateType.AfterFrame,
        });
    }
}
