using Mergefront.Board;
using Mergefront.Platform;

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
                Input.CursorVisible = false;
                cellCursor?.SetActive(true);
            }
        }

        if (selectedMonster is not null && !selectedMonster.IsAlive) selectedMonster = null;

        if (Input.GetMouseButtonUp(0) && selectedMonster is not null)
        {
            Input.CursorVisible = true;
            cellCursor?.SetActive(false);
            selectedMonster.Release(monsterStartPos);
            selectedMonster = null;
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

    public void MoveCursor(Vector3 pos)
    {
        if (cellCursor is null) return;
        var c = Cell.ClampPos(pos);
        cellCursor.Transform.Position = new Vector3(c.X, cellCursor.Transform.Position.Y, c.Z);
    }

    public static bool IsNotPointerOverUIObject() => !EventSystem.IsPointerOverUI(Input.MousePosition);
}
