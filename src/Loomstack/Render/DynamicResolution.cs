namespace Loomstack.Render;

/// <summary>
/// Holds the frame rate on a machine too slow for the full picture: while frames run long the scene is drawn at a
/// little less of the window's resolution, and back up once there is room again. The bounds are apart (long above
/// 105 % of the frame's budget, room below 80 %) and each move is judged on a fresh window of frames, so the scale
/// settles instead of hunting; on a fast machine it never leaves 1.
/// </summary>
public sealed class DynamicResolution
{
    public const float MinScale = 0.75f;
    public const float Step = 0.05f;
    // Frames averaged before each decision: long enough that a single slow frame (a save, a purchase) moves nothing.
    public const int Window = 30;

    private double sum;
    private int count;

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
            sum = 0;
            count = 0;
            return;
        }
        sum += workMs;
        if (++count < Window) return;
        double average = sum / count;
        sum = 0;
        count = 0;
        if (average > BudgetMs * 1.05 && Scale > MinScale) Scale = MathF.Max(MinScale, MathF.Round((Scale - Step) * 100f) / 100f);
        else if (average < BudgetMs * 0.8 && Scale < 1f) Scale = MathF.Min(1f, MathF.Round((Scale + Step) * 100f) / 100f);
    }
}
