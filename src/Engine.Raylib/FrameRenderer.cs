using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

/// <summary>Draws one frame of the engine's render and UI models into a letterboxed target.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;

    public FrameRenderer(EngineRuntime runtime)
    {
        scene = new SceneRenderer(runtime);
        ui = new UiRenderer(runtime, scene.Textures, scene.Targets);
    }

    public SceneRenderer Scene => scene;
    public UiRenderer Ui => ui;

    /// <summary>Draws into the current target (<paramref name="targetFbo"/>, 0 for the window), which is <paramref name="layout"/>'s window size; <paramref name="scale"/> is its size over the window's.</summary>
    public void Draw(Letterbox layout, int scale, uint targetFbo = 0)
    {
        bool bars = layout.Width < layout.WindowWidth || layout.Height < layout.WindowHeight;
        if (bars || !scene.ClearsWholeArea()) RL.ClearBackground(RaylibHost.ToRl(RaylibHost.LetterboxColor));
        scene.Draw(layout, scale, targetFbo);
        ui.Draw(layout, scale);
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        ui.Dispose();
        scene.Dispose();
    }
}
