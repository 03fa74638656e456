using System.Numerics;

namespace Loomstack.Game;

/// <summary>
/// The corners of a rectangle holding every room anyone walks (hall, yard, annex, wing, workroom and the bonus hall), so a
/// navigation grid can be sized once at load rather than regrown as walkers first reach a room bought later.
/// </summary>
internal static class WalkableFloor
{
    private const float Slack = 4f;

    public static readonly Vector3 Min = Corner(-1), Max = Corner(1);

    private static Vector3 Corner(float side)
    {
        var bonus = Tuning.HallCentre - new Vector3(GameManager.BonusHallOffset, 0, 0);
        (Vector3 C, Vector2 S)[] rooms =
        {
            (Tuning.HallCentre, Tuning.HallSize), (Tuning.YardCentre, Tuning.YardSize),
            (Tuning.AnnexCentre, Tuning.AnnexSize), (Tuning.WingCentre, Tuning.WingSize), (Tuning.WorkroomCentre, Tuning.WorkroomSize),
            (bonus, Tuning.BonusHallSize),
            (Tuning.YardCentre - new Vector3(GameManager.BonusHallOffset, 0, 0), Tuning.YardSize),
        };
        float x = rooms[0].C.X, z = rooms[0].C.Z;
        foreach (var (c, s) in rooms)
        {
            x = side < 0 ? MathF.Min(x, c.X - s.X / 2) : MathF.Max(x, c.X + s.X / 2);
            z = side < 0 ? MathF.Min(z, c.Z - s.Y / 2) : MathF.Max(z, c.Z + s.Y / 2);
        }
        // Room beyond the walls: a truck driving off the yard still counts as an obstacle on the way out.
        return new Vector3(x + side * Slack, 0, z + side * Slack);
    }
}
