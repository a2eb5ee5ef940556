namespace Zorv.Viewer.Tests.Textiles.Support;

/// <summary>The textile addresses that scripted answers stand in for.</summary>
internal static class CatalogAddresses
{
    /// <summary>The public main catalog's address.</summary>
    public const string MainList = "/zorv/textile.jsp?main=1&companynum=0&callname=";

    /// <summary>A transport whose public catalog is empty, so that start-up shows no failure dialog over the screen.</summary>
    public static ScriptedHttp WithEmptyCatalog() => new ScriptedHttp().Answer(MainList, "[]");
}
