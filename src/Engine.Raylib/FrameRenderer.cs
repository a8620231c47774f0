using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

/// <summary>Draws one frame of the engine's render and UI models into a letterboxed target.</summary>
internal sealed partial class FrameRenderer : IDisposable
{
    private readonly EngineRuntime runtime;

    public FrameRenderer(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>Draws into the current target, which is <paramref name="layout"/>'s window size; <paramref name="scale"/> is its size over the window's.</summary>
    public void Draw(Letterbox layout, int scale)
    {
        RL.ClearBackground(RaylibHost.ToRl(RaylibHost.LetterboxColor));
        Rlgl.DrawRenderBatchActive();
        RL.DrawRectangle(layout.X, layout.Y, layout.Width, layout.Height, new Raylib_cs.Color(40, 44, 52, 255));
    }

    public void Dispose()
    {
    }
}
