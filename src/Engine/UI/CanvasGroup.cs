using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Controls;

namespace Lantern.Engine.UI;

/// <summary>
/// Settings for a whole subtree of UI: an alpha that multiplies every graphic below it, whether those graphics
/// take pointer hits, and whether the selectables below it are interactable. Nested groups combine (alphas
/// multiply) unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0..1, multiplied into the tint of every graphic in the subtree.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, no graphic in the subtree is hit by pointers (they fall through to what is behind).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When false, the selectables in the subtree are not interactable (and show so).</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; NotifySelectables(); } }
    }
    private bool _interactable = true;

    /// <summary>Start afresh here: the groups above do not apply to this subtree.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; NotifySelectables(); } }
    }
    private bool _ignoreParentGroups;

    protected internal override void OnEnable() => NotifySelectables();

    protected internal override void OnDisable() => NotifySelectables();

    private void NotifySelectables()
    {
        if (World == null || !IsAlive) return;
        foreach (var selectable in SceneObject.GetComponentsInChildren<Selectable>()) selectable.GroupChanged();
    }

    /// <summary>Whether the groups on and above <paramref name="so"/> let its selectables be interactable.</summary>
    public static bool AllowsInteraction(SceneObject so)
    {
        for (var o = so; o != null; o = o.Parent)
        {
            var group = o.GetComponent<CanvasGroup>();
            if (group == null || !group.IsActiveAndEnabled) continue;
            if (!group._interactable) return false;
            if (group.IgnoreParentGroups) return true;
        }
        return true;
    }
}
