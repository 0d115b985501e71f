using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.UI;

namespace Mergefront.Battle;

/// <summary>
/// The board's drag input: press on one of the player's units, drag it, let go; the unit decides what the
/// drop means. Works only while a level is being prepared.
/// </summary>
public class Grabber : Behaviour
{
    /// <summary>
    /// While set, the player cannot drag (the tutorial sets it). It belongs to the scene whose tutorial set it:
    /// a reload in the middle of the tutorial must not leave the next scene locked.
    /// </summary>
    [SceneState]
    public static bool lockMove;

    static Grabber() => StateRegistry.Scene(typeof(Grabber), () => lockMove = false);

    public GameObject? cellCursor;
    [Optional] public Monster? selectedMonster; // the unit being dragged
    public Vector3 monsterStartPos;

    /// <summary>A press that moves the pointer less than this many pixels before it lets go is a tap, not a drag.</summary>
    public const float TAP_SLOP = 12f;

    private Vector2 pressedAt;

    protected override void Update()
    {
        if (GameManager.Required.Stage != GameStage.Prepare || lockMove) return;

        if (Input.GetMouseButtonDown(0) && IsNotPointerOverUIObject())
        {
            var cell = Cell.ToXZCellPos(GetMousePos());
            if (Cell.InMyRange(cell)) selectedMonster = Monster.GetMonster(cell);
            if (selectedMonster is not null && selectedMonster.IsAlive)
            {
                monsterStartPos = selectedMonster.Transform.Position;
                SetDrawOnTop(selectedMonster, true);
                pressedAt = Input.MousePosition;
                Input.CursorVisible = false;
                cellCursor?.SetActive(true);
            }
        }

        if (selectedMonster is not null && !selectedMonster.IsAlive)
        {
            SetDrawOnTop(selectedMonster, false);
            selectedMonster = null;
        }

        if (Input.GetMouseButtonUp(0) && selectedMonster is not null)
        {
            Input.CursorVisible = true;
            cellCursor?.SetActive(false);
            var released = selectedMonster;
            bool tap = (Input.MousePosition - pressedAt).Length() < TAP_SLOP;
            SetDrawOnTop(released, false);
            selectedMonster.Release(monsterStartPos);
            selectedMonster = null;
            // A tap puts the unit back where it was and shows what it is (the card is optional: tests without the HUD).
            if (tap && released.IsAlive) UnitCard.I?.Show(released);
        }

        if (selectedMonster is not null)
        {
            selectedMonster.MoveByMouse(GetMousePos());
            MoveCursor(selectedMonster.Transform.Position);
        }
    }

    /// <summary>The board point under the pointer, moved 0.3 towards the player so the finger does not hide the unit.</summary>
    public Vector3 GetMousePos()
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("Ray is not hit plane");
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        var plane = new Plane(Vector3.UnitY, Vector3.Zero);
        if (!plane.Raycast(ray, out float enter)) throw new InvalidOperationException("Ray is not hit plane");
        var p = ray.GetPoint(enter);
        return new Vector3(p.X, 0, p.Z - 0.3f);
    }

    /// <summary>The unit in hand is drawn over every other one (its whole tree: model, aura, weapons).</summary>
    public static void SetDrawOnTop(Monster unit, bool onTop)
    {
        foreach (var r in unit.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.DrawOnTop = onTop;
    }

    public void MoveCursor(Vector3 pos)
    {
        if (cellCursor is null) return;
        var c = Cell.ClampPos(pos);
        cellCursor.Transform.Position = new Vector3(c.X, cellCursor.Transform.Position.Y, c.Z);
    }

    public static bool IsNotPointerOverUIObject() => !EventSystem.IsPointerOverUI(Input.MousePosition);
}
