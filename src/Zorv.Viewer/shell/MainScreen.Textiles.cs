using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The textiles' part of the main screen: the catalogs, the main panel in the right menu, the colour list in the bottom
/// panel, the swatch and slot templates (the bottom swatch as the resource "Prefab/BottomItem"), the tooltip, the
/// tiling slider and the single-part switch.
/// </summary>
/// <remarks>
/// Object names a driver script can use: swatches are named after their textile's title, with the children "Picture",
/// "Name", "Color" and (main panel only) "ColorButton" (a "+" that opens the colour list); "TextilePanel" and "BottomSlotPanel" hold the slots ("Slot");
/// "Tooltip" with "TooltipText"; "TilingSlider"; "SinglePartButton" with the icons "AllPartsIcon" and "SinglePartIcon".
/// </remarks>
public sealed partial class MainScreen
{
    public static readonly Vector2 MainSwatchSize = new(176, 196);
    public static readonly Vector2 BottomSwatchSize = new(120, 150);

    private static readonly Color SwatchBackground = new(0.16f, 0.17f, 0.2f, 0.92f);

    public ItemDatabase? ItemDatabase { get; private set; }

    public Inventory? Inventory { get; private set; }

    public Tooltip? Tooltip { get; private set; }

    public TextileCall? TextileCall { get; private set; }

    public ChangeTextile? ChangeTextile { get; private set; }

    public BottomInventory? BottomInventory { get; private set; }

    /// <summary>The scroll view of the main textile panel (in the right menu).</summary>
    public ScrollRect? MainTextileScroll { get; private set; }

    /// <summary>The scroll view of the colour list (in the bottom panel).</summary>
    public ScrollRect? BottomTextileScroll { get; private set; }

    public Slider? TilingSlider { get; private set; }

    public Button? SinglePartButton { get; private set; }

    partial void BuildTextiles()
    {
        ItemDatabase = InventoryObject.AddComponent<ItemDatabase>();
        Inventory = InventoryObject.AddComponent<Inventory>();
        Tooltip = InventoryObject.AddComponent<Tooltip>();
        TextileCall = TextileCallObject.AddComponent<TextileCall>();
        ChangeTextile = ChangeTextileObject.AddComponent<ChangeTextile>();
        BottomInventory = BottomInventoryObject.AddComponent<BottomInventory>();

        MainTextileScroll = UiBuilder.ScrollGrid(RightMenu.Transform, "MainTextileScroll", MainSwatchSize, new Vector2(12, 12), columns: 2);
        MainTextileScroll.Content!.GameObject.Name = "TextilePanel";
        BottomTextileScroll = UiBuilder.ScrollGrid(BottomPanel.Transform, "BottomTextileScroll", BottomSwatchSize, new Vector2(10, 10), horizontal: true);
        BottomTextileScroll.Content!.GameObject.Name = "BottomSlotPanel";

        BuildTooltip();
        BuildTilingTools();
    }

    partial void WireTextiles()
    {
        var connect = ConnectWebObject.GetComponent<ConnectWeb>();
        var loading = LodingManagerObject.GetComponent<LodingManager>();
        var loader = CreateObjectObject.GetComponent<CreateObject>();
        var mainPanel = MainTextileScroll!.Content!.GameObject;
        var bottomPanel = BottomTextileScroll!.Content!.GameObject;
        var slotTemplate = SlotTemplate("Slot");

        ItemDatabase!.DefaultURL = connect;
        ItemDatabase.lodingmanager = loading;
        ItemDatabase.TextilePanel = mainPanel;
        ItemDatabase.inventory = Inventory;

        Inventory!.slotPanel = mainPanel;
        Inventory.inventorySlot = slotTemplate;
        Inventory.inventoryItem = SwatchTemplate("Item", MainSwatchSize, withColorButton: true);
        Inventory.lodingmanager = loading;

        TextileCall!.bottom = BottomInventory;
        TextileCall.slotPanel = bottomPanel;
        TextileCall.lodingmanager = loading;
        TextileCall.DefaultURL = connect;

        BottomInventory!.slotPanel = bottomPanel;
        BottomInventory.database = TextileCall;
        BottomInventory.inventorySlot = slotTemplate;
        Scene.RegisterResource(BottomInventory.SwatchResource, SwatchTemplate("BottomItem", BottomSwatchSize, withColorButton: false));

        ChangeTextile!.cam = MainCamera;
        ChangeTextile.createobj = loader;
        ChangeTextile.DefaultURL = connect;
        ChangeTextile.TilingOffset = TilingSlider;
        TilingSlider!.GetComponent<SliderDrag>()!.changetextile = ChangeTextile;
        TilingSlider.ValueChanged.AddListener(_ => ChangeTextile.ChangeScale());
        var mark = ChangeTextileObject.AddComponent<PendingSwatchMark>();
        mark.textile = ChangeTextile;
        mark.panels = [mainPanel, bottomPanel];
        SinglePartButton!.OnClick.AddListener(ChangeTextile.OnclickButton);
        SinglePartButton.OnClick.AddListener(ShowPartMode);
    }

    private void BuildTooltip()
    {
        var panel = UiBuilder.Panel(Overlay.Transform, "Tooltip", new Color(0.08f, 0.09f, 0.11f, 0.94f), cornerRadius: 8);
        panel.RaycastTarget = false;
        panel.GetRect().Place(new Vector2(1, 1), new Vector2(-RightMenuWidth - 12, -TopBarHeight - 64), new Vector2(620, 150));
        var label = UiBuilder.Label(panel.Transform, "TooltipText", string.Empty, 20, TextAnchor.MiddleLeft);
        label.GetRect().Stretch(TooltipPlacement.Padding);
        label.RichText = true;
        var placement = panel.GameObject.AddComponent<TooltipPlacement>();
        placement.label = label;
        placement.avoid = RightMenu;
        panel.GameObject.SetActive(false);

        // Wired here already: the tooltip object is the screen's, the component only shows and hides it.
        Tooltip!.tooltip = panel.GameObject;
    }

    private void BuildTilingTools()
    {
        var tools = UiBuilder.Panel(Canvas.Transform, "TextileTools", new Color(0.1f, 0.11f, 0.13f, 0.8f), cornerRadius: 8);

        // Drawn with the view tools, under the menus: an open menu covers them rather than showing them through.
        tools.Transform.SetSiblingIndex(ViewTools.Transform.GetSiblingIndex() + 1);
        tools.GetRect().Place(new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight - 6), new Vector2(440, 52));

        TilingSlider = UiBuilder.Slider(tools.Transform, "TilingSlider");
        TilingSlider.GetRect().Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(348, 36));
        TilingSlider.GameObject.AddComponent<SliderDrag>();

        SinglePartButton = UiBuilder.Button(tools.Transform, "SinglePartButton", string.Empty);
        SinglePartButton.GetRect().Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(44, 44));

        // The mode is shown by an icon rather than a word: four squares dress every part, one square one part.
        var all = UiBuilder.Element(SinglePartButton.Transform, "AllPartsIcon");
        for (var i = 0; i < 4; i++)
        {
            var square = UiBuilder.Panel(all.Transform, "Square", new Color(0.9f, 0.92f, 0.95f), cornerRadius: 2);
            square.RaycastTarget = false;
            square.GetRect().Place(new Vector2(0.5f, 0.5f), new Vector2(i % 2 == 0 ? -7 : 7, i < 2 ? 7 : -7), new Vector2(11, 11));
        }

        var single = UiBuilder.Panel(SinglePartButton.Transform, "SinglePartIcon", new Color(0.35f, 0.75f, 1f), cornerRadius: 3);
        single.RaycastTarget = false;
        single.GetRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22));
        single.GameObject.SetActive(false);
    }

    private void ShowPartMode()
    {
        var allParts = ChangeTextile?.oneclick ?? true;
        SinglePartButton!.Transform.Find("AllPartsIcon")?.GameObject.SetActive(allParts);
        SinglePartButton.Transform.Find("SinglePartIcon")?.GameObject.SetActive(!allParts);
    }

    private GameObject SlotTemplate(string name)
    {
        var slot = Scene.CreateTemplate(name);
        slot.Layer = Layers.UI;
        slot.AddComponent<RectTransform>();
        slot.AddComponent<Slot>();
        return slot;
    }

    /// <summary>A swatch: background, picture, title and colour number, and for the main panel the colour-list button.</summary>
    private GameObject SwatchTemplate(string name, Vector2 size, bool withColorButton)
    {
        var swatch = Scene.CreateTemplate(name);
        swatch.Layer = Layers.UI;
        swatch.AddComponent<RectTransform>().Stretch();
        var background = swatch.AddComponent<Image>();
        background.Color = SwatchBackground;
        background.CornerRadius = 6;
        var data = swatch.AddComponent<ItemData>();

        var labelHeight = 22f;
        var pictureHeight = size.Y - (2 * labelHeight) - 14;
        var picture = TemplateElement(swatch, "Picture");
        picture.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(size.X - 12, pictureHeight));
        var pictureImage = picture.GameObject.AddComponent<Image>();
        pictureImage.Color = Color.White;
        pictureImage.Texture = PlaceholderTexture;
        pictureImage.CornerRadius = 4;

        var title = TemplateLabel(swatch, "Name", 18, new Vector2(0, 6 + labelHeight), labelHeight, size.X - 12);
        title.Bold = true;
        var color = TemplateLabel(swatch, "Color", 16, new Vector2(0, 6), labelHeight, size.X - 12);
        color.Color = new Color(0.75f, 0.78f, 0.82f);

        data.itemObj = picture.GameObject;
        data.nameText = title;
        data.colorText = color;

        if (withColorButton)
        {
            var buttonRect = TemplateElement(swatch, "ColorButton");
            buttonRect.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(34, 34));
            var buttonImage = buttonRect.GameObject.AddComponent<Image>();
            buttonImage.Color = new Color(0.1f, 0.11f, 0.13f, 0.85f);
            buttonImage.CornerRadius = 17;
            var button = buttonRect.GameObject.AddComponent<Button>();
            button.TargetGraphic = buttonImage;

            // "+": more colours of this title. One label rather than drawn shapes keeps a thousand swatches cheap to copy.
            var mark = TemplateLabel(buttonRect.GameObject, "Text", 24, Vector2.Zero, 34, 34);
            mark.GetRect().Stretch();
            mark.Alignment = TextAnchor.MiddleCenter;
            mark.Value = "+";

            button.OnClick.AddListener(data.ClickTextileButton);
            data.colorButton = buttonRect.GameObject;
        }

        return swatch;
    }

    private Texture2D? placeholder;

    /// <summary>The picture a swatch shows until its own has arrived.</summary>
    private Texture2D PlaceholderTexture => placeholder ??= new Texture2D(4, 4, Solid(4, 4, 82, 84, 92)) { Name = "swatch placeholder" };

    private static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        }

        return pixels;
    }

    private RectTransform TemplateElement(GameObject parent, string name)
    {
        var go = Scene.CreateTemplate(name, parent.Transform);
        go.Layer = Layers.UI;
        return go.AddComponent<RectTransform>();
    }

    private Text TemplateLabel(GameObject parent, string name, float fontSize, Vector2 bottomOffset, float height, float width)
    {
        var rect = TemplateElement(parent, name);
        rect.Place(new Vector2(0.5f, 0), bottomOffset, new Vector2(width, height));
        var label = rect.GameObject.AddComponent<Text>();
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Wrap = false;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }
}
