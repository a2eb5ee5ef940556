using Zorv.Engine.Core;

namespace Zorv.Engine.UI;

/// <summary>Fades a UI subtree and decides whether it takes pointers and input (for panels that slide or fade).</summary>
/// <remarks>Main thread.</remarks>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the alpha of everything drawn in this subtree, 0..1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When off, pointers pass through this subtree to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When off, widgets in this subtree ignore pointers and keys (they still block what lies beneath).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False when some enclosing group of <paramref name="go"/> is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is { Enabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }
}
