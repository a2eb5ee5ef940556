using Zorv.Engine.Rendering;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// One textile: a colourway of a textile title with its catalog data, swatch image and normal map. Shared by
/// reference between the catalog, the panels, the swatch, the textile application and the tooltip; never copied.
/// </summary>
/// <remarks>Only <c>sprite</c> and <c>normalmap</c> change after construction, when the swatch has downloaded them.</remarks>
public class Item
{
    /// <summary>An empty record (a panel placeholder): numbers 0, <see cref="Main"/> false, texts and images none.</summary>
    public Item()
    {
    }

    /// <summary>A record with its catalog data; the images stay none until the swatch fetches them.</summary>
    public Item(int indexnum, string title, int price, string inch, string composition, string colornum, int tiling,
        string usernum, bool main, string companyname, string callnum)
    {
        IndexNum = indexnum;
        Title = title;
        Price = price;
        Inch = inch;
        Composition = composition;
        ColorNum = colornum;
        Tiling = tiling;
        Usernum = usernum;
        Main = main;
        CompanyName = companyname;
        CallNum = callnum;
    }

    /// <summary>The textile's number on the server; sent by the use counter.</summary>
    public int IndexNum { get; set; }

    /// <summary>The textile title (article name).</summary>
    public string? Title { get; set; }

    public int Price { get; set; }

    /// <summary>A measure in inches, shown under the phrase "Inch".</summary>
    public string? Inch { get; set; }

    public string? Composition { get; set; }

    /// <summary>Colour number: the swatch's second label and the file name of the textile's pictures.</summary>
    public string? ColorNum { get; set; }

    /// <summary>The swatch image; its texture is the main texture put on the model. None until downloaded.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>How many times texture and normal map repeat across and down a cloth part.</summary>
    public int Tiling { get; set; }

    /// <summary>Number of the owning company (user), as text: a folder of the textile's pictures.</summary>
    public string? Usernum { get; set; }

    /// <summary>True for an entry of the main catalog, whose pictures lie in the common main folder.</summary>
    public bool Main { get; set; }

    /// <summary>The normal map put on the model beside the texture. None until downloaded.</summary>
    public Sprite? normalmap { get; set; }

    /// <summary>Name of the owning store.</summary>
    public string? CompanyName { get; set; }

    /// <summary>Telephone number of the owning store.</summary>
    public string? CallNum { get; set; }
}
