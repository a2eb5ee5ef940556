using Zorv.Engine.Rendering;

namespace Zorv.Viewer.Models;

/// <summary>One model of the catalog; owned by the catalog, shown by one thumbnail slot.</summary>
public class Thumbnail
{
    /// <summary>An empty entry: numbers 0, texts and picture none.</summary>
    public Thumbnail()
    {
    }

    public Thumbnail(int indexnum, string title, string callname, int usernum)
    {
        IndexNum = indexnum;
        Title = title;
        CallName = callname;
        Usernum = usernum;
    }

    /// <summary>The model's number on the server; reported each time the model is chosen.</summary>
    public int IndexNum { get; set; }

    /// <summary>The display name shown under the thumbnail.</summary>
    public string? Title { get; set; }

    /// <summary>The file name stem of the model's thumbnail picture and asset bundle on the server.</summary>
    public string? CallName { get; set; }

    /// <summary>The owning user (company): the folder that holds the model's files on the server.</summary>
    public int Usernum { get; set; }

    /// <summary>The thumbnail picture; none until the slot has fetched it.</summary>
    public Sprite? sprite { get; set; }
}
