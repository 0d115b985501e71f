using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Content.Models;

/// <summary>
/// Turns a built model tree into a controller template: the animator, the drag outline (off until the
/// unit is picked up) and the controller class of its level.
/// </summary>
internal static class ModelRoots
{
    /// <summary>The name of the child that carries the animator of super-hero models.</summary>
    public const string RigName = "Rig";

    public static readonly Color OutlineColor = new(1f, 0.92f, 0.35f, 1f);

    /// <summary>A model with its animator on its own root: bones go straight under <paramref name="root"/>.</summary>
    public static HeroActionController Hero(GameObject root, AnimatorController clips, AudioClip? attackSound, AudioClip? skillSound,
        params Transform[] weaponRoots)
    {
        var animator = root.AddComponent<Animator>();
        animator.Controller = clips;
        var outline = AddOutline(root);
        var hero = root.AddComponent<HeroActionController>();
        hero.animator = animator;
        hero.outline = outline;
        hero.attackSound = attackSound;
        hero.skillSound = skillSound;
        hero.arrWeaponRoot = weaponRoots;
        return hero;
    }

    /// <summary>The child that a super-hero model animates; build the bones under it.</summary>
    public static Transform Rig(GameObject root) => Shapes.Bone(root.Transform, RigName, Vector3.Zero);

    /// <summary>
    /// A model whose animator sits on <paramref name="rig"/>, with a relay there that passes the clips' attack
    /// events up to the controller on the root.
    /// </summary>
    public static T Super<T>(GameObject root, Transform rig, AnimatorController clips) where T : SuperHeroActionController, new()
    {
        var animator = rig.GameObject.AddComponent<Animator>();
        animator.Controller = clips;
        var outline = AddOutline(root);
        var controller = root.AddComponent<T>();
        controller.animator = animator;
        controller.outline = outline;
        rig.GameObject.AddComponent<ChildActionController>().parent = controller;
        return controller;
    }

    private static Outline AddOutline(GameObject root)
    {
        var outline = root.AddComponent<Outline>();
        outline.Color = OutlineColor;
        outline.Width = 5f;
        outline.Enabled = false;
        return outline;
    }
}
