using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Network;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Events;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Color = Zorv.Engine.Rendering.Color;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// Puts the pending textile on the current model when the 3D view is tapped: on every cloth part (all-parts mode, the
/// mode at start-up) or on the tapped one (single-part mode); reports each application to the server's use counter
/// and keeps the tiling slider around the cloth's tiling.
/// </summary>
/// <remarks>
/// Main thread: the tap test is the frame step, the slider handlers run in UI events. Every change goes to the part's
/// own material copy, so parts loaded with one shared material can be dressed apart.
/// </remarks>
public sealed class ChangeTextile : Component
{
    /// <summary>Texture property of the textile's normal map.</summary>
    public const string NormalMapProperty = "_NormTex";

    /// <summary>Float property weighting the model's detail normal map.</summary>
    public const string DetailIntensityProperty = "_DetailIntensity";

    /// <summary>The detail weight a dressed part gets.</summary>
    public const float AppliedDetailIntensity = 0.35f;

    /// <summary>The pending textile: set by a swatch or <see cref="Infotextile"/>, cleared once applied.</summary>
    public Item? item;

    /// <summary>The renderer last changed in single-part mode.</summary>
    public Renderer? render;

    /// <summary>The 3D camera through which taps are cast into the view.</summary>
    public Camera? cam;

    /// <summary>Name of the object whose collider the last tap hit first, on any layer.</summary>
    public string? parent;

    /// <summary>Name of the object the last tap hit first on the layer "Child".</summary>
    public string? child;

    public CreateObject? createobj;

    /// <summary>True: all-parts mode; false: single-part mode.</summary>
    public bool oneclick;

    /// <summary>The tiling slider.</summary>
    public Slider? TilingOffset;

    public ConnectWeb? DefaultURL;

    /// <summary>The compare mode; while it is on, it decides when a dressing's use is counted.</summary>
    public Viewing.CompareMode? compare;

    protected override void Start()
    {
        oneclick = true;
        item = null;
        TilingOffsetSetting();
    }

    /// <summary>The tap test: a tap on the 3D view (not on the UI) names the parts hit and applies the pending textile.</summary>
    protected override void Update()
    {
        var input = Input;
        var touching = input.TouchCount == 1;
        if (!touching && !input.GetMouseButtonDown(0))
        {
            return;
        }

        // The primary pointer is the finger on a touch screen and the mouse elsewhere: a tap on a panel is the panel's.
        var events = EventSystem.For(Scene);
        var pointer = touching ? input.GetTouch(0).Position : input.MousePosition;
        if (events.IsPointerOverGameObject(touching ? input.GetTouch(0).FingerId : EventSystem.MousePointerId))
        {
            return;
        }

        if (cam is not null)
        {
            var ray = cam.ScreenPointToRay(pointer);
            if (Physics.Raycast(Scene, ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers) && hit.Transform is { } hitAny)
            {
                parent = hitAny.GameObject.Name;
            }

            var childMask = 1 << Layers.NameToLayer("Child");
            if (Physics.Raycast(Scene, ray, out var childHit, float.PositiveInfinity, childMask) && childHit.Transform is { } hitChild)
            {
                child = hitChild.GameObject.Name;
            }
        }

        if (item is not null)
        {
            change();
            TilingOffsetSetting();
        }
    }

    /// <summary>Applies the pending textile (picture, white colour, tiling, normal map) and reports it.</summary>
    public void change()
    {
        var textileItem = item;
        var model = createobj?.Model;
        if (textileItem is null || model is null || model.IsDestroyed)
        {
            return;
        }

        // A textile whose picture has not arrived yet cannot be applied; it stays pending for a later tap.
        var texture = textileItem.sprite?.Texture;
        if (texture is null)
        {
            return;
        }

        var normal = textileItem.normalmap?.Texture;
        var dressed = 0;
        if (oneclick)
        {
            foreach (var part in ActiveObjects(model))
            {
                if ((parent is not null && part.Name == parent) || part.Layer != Layers.Cloth)
                {
                    continue;
                }

                if (part.GetComponent<Renderer>() is { } renderer)
                {
                    dressed += Dress(renderer, texture, normal, textileItem.Tiling);
                }
            }
        }
        else
        {
            if (FindTappedPart() is not { } part)
            {
                // Nothing by those names: nothing changes, no count, the textile stays pending.
                return;
            }

            if (part.Layer == Layers.Cloth && part.GetComponent<Renderer>() is { } renderer)
            {
                render = renderer;
                dressed += Dress(renderer, texture, normal, textileItem.Tiling);
            }
        }

        // A use is counted only when the textile went onto at least one part: a tap that changed nothing is no use.
        // In compare mode it is counted when the user leaves the mode keeping this dressing.
        if (dressed > 0 && compare?.TakeApplied(textileItem) != true)
        {
            SendCount(textileItem.IndexNum);
        }

        item = null;
    }

    /// <summary>Reads the cloth's current tiling and rebuilds the slider's range around it.</summary>
    public void TilingOffsetSetting()
    {
        if (TilingOffset is null)
        {
            return;
        }

        float s;
        if (oneclick)
        {
            var model = createobj?.Model;
            if (model is null || model.IsDestroyed)
            {
                return;
            }

            var parts = ActiveObjects(model).Skip(1).ToList();
            if (parts.Count == 0)
            {
                return;
            }

            // The first part is expected to have a renderer; without one only the first cloth part decides.
            s = ScaleOf(parts[0]) ?? 0f;
            var cloth = parts.FirstOrDefault(p => p.Layer == Layers.Cloth);
            if (cloth is null)
            {
                return;
            }

            if (ScaleOf(cloth) is { } clothScale && clothScale > s)
            {
                s = clothScale;
            }
        }
        else
        {
            if (parent is null || child is null)
            {
                return;
            }

            if (FindTappedPart() is not { } part || ScaleOf(part) is not { } partScale)
            {
                return;
            }

            s = partScale;
        }

        if (s > 0)
        {
            TilingOffset.MaxValue = 2 * s;
            TilingOffset.MinValue = 0;
            TilingOffset.Value = s;
        }
        else
        {
            TilingOffset.Value = s;
            TilingOffset.MaxValue = 10;
            TilingOffset.MinValue = 0;
        }
    }

    /// <summary>Sets the tiling of the cloth parts (or of the tapped one) from the slider's value.</summary>
    public void ChangeScale()
    {
        var model = createobj?.Model;
        if (model is null || model.IsDestroyed || TilingOffset is null)
        {
            return;
        }

        var v = TilingOffset.Value;
        var scale = new Vector2(v, v);
        if (oneclick)
        {
            foreach (var part in ActiveObjects(model).Skip(1))
            {
                if (part.Layer == Layers.Cloth && part.GetComponent<Renderer>() is { } renderer)
                {
                    SetTiling(renderer, scale);
                }
            }
        }
        else if (parent is not null && child is not null && FindTappedPart() is { Layer: Layers.Cloth } part
            && part.GetComponent<Renderer>() is { } renderer)
        {
            render = renderer;
            SetTiling(renderer, scale);
        }
    }

    /// <summary>
    /// The tiling of every material of a cloth part; the model's own normal map, still in "_NormTex" until a textile
    /// replaces it, keeps the scale the model gave it, since it belongs to the model's surface, not to the weave.
    /// </summary>
    private static void SetTiling(Renderer renderer, Vector2 scale)
    {
        foreach (var material in renderer.Materials)
        {
            if (material is null)
            {
                continue;
            }

            material.MainTextureScale = scale;
            if (!IsModelsOwnNormalMap(material))
            {
                material.SetTextureScale(NormalMapProperty, scale);
            }
        }
    }

    private static bool IsModelsOwnNormalMap(Material material) =>
        material.GetTexture(NormalMapProperty) is { } normal && normal == material.GetTexture(CreateObject.ModelNormalMapProperty);

    /// <summary>Makes <paramref name="textileItem"/> the pending textile.</summary>
    public void Infotextile(Item textileItem) => item = textileItem;

    /// <summary>Switches between all-parts and single-part mode.</summary>
    public void OnclickButton() => oneclick = !oneclick;

    /// <summary>The model's active objects, depth first, the root first.</summary>
    public static IEnumerable<GameObject> ActiveObjects(GameObject model) =>
        model.Transform.SelfAndDescendants().Select(t => t.GameObject).Where(o => o.ActiveInHierarchy);

    /// <summary>The direct child named <see cref="child"/> of the first active object named <see cref="parent"/>, or null.</summary>
    private GameObject? FindTappedPart()
    {
        if (parent is null || child is null || Scene.Find(parent) is not { } holder)
        {
            return null;
        }

        foreach (var t in holder.Transform.Children)
        {
            if (t.GameObject.Name == child)
            {
                return t.GameObject;
            }
        }

        return null;
    }

    private static float? ScaleOf(GameObject part) =>
        part.GetComponent<Renderer>()?.SharedMaterial is { } material ? material.MainTextureScale.X : null;

    /// <summary>Puts the textile on every material of the part (each primitive of a cloth part is cloth); how many it changed.</summary>
    public static int Dress(Renderer renderer, Texture2D texture, Texture2D? normal, int tiling)
    {
        var changed = 0;
        var scale = new Vector2(tiling, tiling);
        foreach (var material in renderer.Materials)
        {
            if (material is null)
            {
                continue;
            }

            material.MainTexture = texture;
            material.Color = Color.White;
            material.MainTextureScale = scale;
            if (normal is not null)
            {
                material.SetTexture(NormalMapProperty, normal);
                material.SetTextureScale(NormalMapProperty, scale);
                material.SetFloat(DetailIntensityProperty, AppliedDetailIntensity);
            }

            changed++;
        }

        return changed;
    }

    /// <summary>Reports one use of the textile <paramref name="indexnum"/> to the server's use counter.</summary>
    public void SendCount(int indexnum)
    {
        var address = ServerAddress.Combine(DefaultURL?.defaultURL ?? string.Empty, Endpoints.CountTextile(indexnum));

        // Sent and not awaited: the answer is never read and a failure goes unnoticed.
        if (Scene.Services.TryGet<HttpService>() is { } http)
        {
            http.Get(address);
        }
    }
}
