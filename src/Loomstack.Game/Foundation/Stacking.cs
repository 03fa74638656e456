using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A pile laid out as a 3-D grid of slots under <see cref="ParentObject"/>: fills along X, then Z, then upward.
/// Carriers parent their items to the anchors in <see cref="list"/>; stations ask <see cref="GetStackPos(int)"/>
/// where the n-th item of their own pile goes.
/// </summary>
public sealed class Stacking : Component
{
    /// <summary>How many items the pile may hold; callers compare their count with it.</summary>
    public int Total;

    public Vector3 StartingPos;

    /// <summary>Highest slot index along X: a row holds XCount + 1 slots.</summary>
    public int XCount;

    /// <summary>Highest layer index: the grid has YCount + 1 layers.</summary>
    public int YCount;

    /// <summary>Highest row index along Z: a layer holds ZCount + 1 rows.</summary>
    public int ZCount;

    public float XDis;
    public float YDis;
    public float ZDis;

    /// <summary>Instanced once per slot by <see cref="Create"/>; stations use it as their items' template or end rotation.</summary>
    public SceneObject? Prefab;

    public SceneObject? ParentObject;

    /// <summary>Chained mode: each new slot hangs under the previous one (a swaying column).</summary>
    public bool MakeBones;

    /// <summary>The slot anchors, in slot order.</summary>
    public List<SceneObject> list = new();

    /// <summary>Local Euler angles of every anchor, and the end rotation of an item flying into this grid.</summary>
    public Vector3 Rot;

    public int Inc = 5;

    public int BaseValue = 5;

    public int XCounter;
    public int YCounter;
    public int ZCounter;

    public const string OverflowMessage = "Stacking OverFlow";

    /// <summary>Geometric room of the grid: (XCount + 1) × (YCount + 1) × (ZCount + 1).</summary>
    public int Room => (XCount + 1) * (YCount + 1) * (ZCount + 1);

    /// <summary>Appends one anchor per slot, up to <see cref="Total"/> or the grid's room, whichever comes first.</summary>
    public void Create()
    {
        XCounter = 0;
        YCounter = 0;
        ZCounter = 0;
        if (Total <= 0) return;
        for (int i = 1; i <= Total; i++)
        {
            if (XCounter > XCount)
            {
                XCounter = 0;
                ZCounter++;
            }
            if (ZCounter > ZCount)
            {
                YCounter++;
                ZCounter = 0;
            }
            if (YCounter > YCount)
            {
                Services.Log.Error(OverflowMessage);
                return;
            }
            var parent = MakeBones && list.Count > 0 ? list[^1] : ParentObject;
            // An empty anchor is enough when the scene gives no slot template.
            var slot = Prefab != null ? World.Copy(Prefab, parent, active: false) : World.Create("Slot", parent, active: false);
            float y = MakeBones ? YDis : YDis * YCounter;
            slot.LocalPosition = StartingPos + new Vector3(XDis * XCounter, y, ZDis * ZCounter);
            XCounter++;
            slot.LocalScale = Prefab?.LocalScale ?? Vector3.One;
            slot.LocalEulerAngles = Rot;
            slot.SetActive(true);
            list.Add(slot);
        }
    }

    // Items are parented to the pile's parent or to its anchors: room for a full pile on each, made at load.
    protected override void OnPrepare()
    {
        int perLayer = (XCount + 1) * (ZCount + 1);
        ParentObject?.ReserveChildren(ParentObject.ChildCount + Math.Max(0, Total));
        for (int i = 0; i < list.Count; i++) list[i].ReserveChildren(list[i].ChildCount + Math.Min(perLayer, Math.Max(1, Total)));
    }

    /// <summary>Local position (under <see cref="ParentObject"/>) of slot <paramref name="count"/>.</summary>
    public Vector3 GetStackPos(int count)
    {
        Count(count);
        return StartingPos + new Vector3(XDis * XCounter, YDis * YCounter, ZDis * ZCounter);
    }

    /// <summary>
    /// For grids with one anchor per layer: the position of slot <paramref name="count"/> inside its layer's
    /// anchor <paramref name="Parent"/> (height 0; the anchor carries the height). Parent is null when the
    /// slot's layer has no anchor in <see cref="list"/>; callers must then refuse the item.
    /// </summary>
    public Vector3 GetStackPos(int count, out SceneObject? Parent)
    {
        Count(count);
        Parent = YCounter >= 0 && YCounter < list.Count ? list[YCounter] : null;
        return new Vector3(StartingPos.X + XDis * XCounter, 0, StartingPos.Z + ZDis * ZCounter);
    }

    // The overflow is logged once, not for every item past the room: a full cash pile keeps receiving notes.
    private bool overflowLogged;

    private void Count(int count)
    {
        XCounter = 0;
        YCounter = 0;
        ZCounter = 0;
        if (count < Room) overflowLogged = false;
        for (int i = 0; i < count; i++)
        {
            XCounter++;
            if (XCounter > XCount)
            {
                XCounter = 0;
                ZCounter++;
            }
            if (ZCounter > ZCount)
            {
                ZCounter = 0;
                YCounter++;
            }
            if (YCounter > YCount)
            {
                if (!overflowLogged) Services.Log.Error(OverflowMessage);
                overflowLogged = true;
                return;
            }
        }
    }

    /// <summary>Destroys every anchor at once and empties the list.</summary>
    public void Clear()
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsDestroyed) World.DestroyNow(list[i]);
        }
        list.Clear();
    }

    /// <summary>Capacity at upgrade level <paramref name="value"/>.</summary>
    public void Upgrade(int value) => Total = BaseValue + value * Inc;
}
