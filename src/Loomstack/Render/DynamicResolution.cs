namespace Loomstack.Render;

/// <summary>
/// Holds the frame rate on a machine too slow for the full picture: while frames run long the scene is drawn at a
/// little less of the window's resolution, and back up once there is room again. Each move is judged on a fresh
/// window of frames by how many of them ran long (past 105 % of the frame's budget: half the window lowers the
/// scale) or had room (under 80 %: nine in ten raise it), so a single hitch moves nothing and the scale settles
/// instead of hunting; on a fast machine it never leaves 1.
/// </summary>
public sealed class DynamicResolution
{
    public const float MinScale = 0.75f;
    public const float Step = 0.05f;
    // Frames averaged before each decision: long enough that a single slow frame (a save, a purchase) moves nothing.
    public const int Window = 30;

    private int count, longFrames, roomyFrames;

    /// <summary>The frame's budget in milliseconds (60 a second).</summary>
    public double BudgetMs { get; init; } = 1000.0 / 60.0;

    /// <summary>The fraction of the set render scale the scene is drawn at now.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Takes one frame's working time (its interval less any pacing wait); off, the scale goes back to 1.</summary>
    public void Record(double workMs, bool enabled)
    {
        if (!enabled)
        {
            Scale = 1f;
            count = longFrames = roomyFrames = 0;
            return;
        }
        if (workMs > BudgetMs * 1.05) longFrames++;
        else if (workMs < BudgetMs * 0.8) roomyFrames++;
        if (++count < Window) return;
        bool slow = longFrames * 2 >= Window, roomy = roomyFrames * 10 >= Window * 9;
        count = longFrames = roomyFrames = 0;
        if (slow && Scale > MinScale) Scale = MathF.Max(MinScale, MathF.Round((Scale - Step) * 100f) / 100f);
        else if (roomy && Scale < 1f) Scale = MathF.Min(1f, MathF.Round((Scale + Step) * 100f) / 100f);
    }
}
