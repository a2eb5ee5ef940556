using System.Globalization;

namespace Zorv.Viewer.Net;

/// <summary>
/// Every server path the viewer uses, to be appended to the server link's base address with
/// <see cref="ServerAddress.Combine"/>. Values are escaped with <see cref="UrlEscaping"/> exactly where the server
/// expects it and appended as they are elsewhere; numbers are written in invariant decimal.
/// </summary>
public static class Endpoints
{
    /// <summary>GET: the model list of <paramref name="usernum"/> (0 = the models offered to everyone).</summary>
    public static string ModelCall(int usernum) => "/zorv/modelcall.jsp?usernum=" + Decimal(usernum);

    /// <summary>GET, not awaited: counts one use of a model.</summary>
    public static string CountModel(int indexnum) => "/zorv/countmodel.jsp?indexnum=" + Decimal(indexnum);

    /// <summary>POST <see cref="FormFields.Usernum"/>, <see cref="FormFields.Uuid"/>: "1" this device still holds the login.</summary>
    public const string CheckLogin = "/zorv/checklogin.jsp";

    /// <summary>GET, not awaited: counts one use of a textile.</summary>
    public static string CountTextile(int indexnum) => "/zorv/counttextile.jsp?indexnum=" + Decimal(indexnum);

    /// <summary>GET: the main textile catalog of <paramref name="companynum"/>; the callname parameter stays empty.</summary>
    public static string MainTextiles(int companynum) =>
        "/zorv/textile.jsp?main=1&companynum=" + Decimal(companynum) + "&callname=";

    /// <summary>GET: every colourway of the title <paramref name="callname"/> of company <paramref name="companynum"/>.</summary>
    /// <remarks>Both values are escaped as given; the colour list trims them before it calls this.</remarks>
    public static string ColorList(string companynum, string callname) =>
        "/zorv/textile.jsp?companynum=" + UrlEscaping.Escape(companynum)
        + "&callname=" + UrlEscaping.Escape(callname) + "&main=0";

    /// <summary>POST <see cref="FormFields.Id"/>, <see cref="FormFields.Pw"/> (enciphered), <see cref="FormFields.Uuid"/>.</summary>
    public const string ViewerLogin = "/zorv/viewerlogin.jsp";

    /// <summary>POST, not awaited: <see cref="FormFields.Usernum"/>, <see cref="FormFields.Uuid"/>.</summary>
    public const string ViewerLogout = "/zorv/viewerlogout.jsp";

    /// <summary>GET: a JSON array whose first element holds the member's details.</summary>
    public static string GetUserInfo(int usernum) => "/zorv/getuserinfo.jsp?UserNum=" + Decimal(usernum);

    /// <summary>GET: "1" when the member's own main catalog is to be loaded.</summary>
    public static string RightCheck(int usernum) => "/zorv/rightcheck.jsp?USERNUM=" + Decimal(usernum);

    /// <summary>GET: "1" the ID is taken, "0" it is free.</summary>
    /// <remarks>
    /// The ID field only lets letters and digits through, which the escaping leaves unchanged; the ID is escaped all
    /// the same so that a typed "&amp;" or "#" can never add a parameter or cut the address.
    /// </remarks>
    public static string IdCheck(string id) => "/zorv/idcheck.jsp?ID=" + UrlEscaping.Escape(id);

    /// <summary>POST <see cref="FormFields.Id"/>, <see cref="FormFields.Pw"/> (enciphered), <see cref="FormFields.Name"/>, <see cref="FormFields.Phone"/>.</summary>
    public const string Join = "/zorv/join.jsp";

    /// <summary>Multipart POST of one PNG in the field <see cref="FormFields.File"/>, named by <see cref="UploadFileName"/>.</summary>
    public const string DownloadFile = "/zorv/downloadfile.jsp";

    /// <summary>Content type of the uploaded custom-textile picture.</summary>
    public const string UploadContentType = "image/png";

    /// <summary>
    /// File name of an uploaded custom textile: user number, "_", local time as "yyMMdd_hhmmss" (12-hour clock, no
    /// AM/PM marker, as the server files them), ".png".
    /// </summary>
    public static string UploadFileName(int usernum, DateTime localTime) =>
        Decimal(usernum) + "_" + localTime.ToString("yyMMdd_hhmmss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>Static file: the thumbnail picture of a model; the call name is escaped.</summary>
    public static string ModelThumbnail(int usernum, string callname) =>
        "/model/" + Decimal(usernum) + "/Thumbnail/" + UrlEscaping.Escape(callname) + ".jpg";

    /// <summary>Static file: a model's asset bundle; the call name is appended unescaped.</summary>
    public static string ModelBundle(int usernum, string callname) => ModelBundle(Decimal(usernum), callname);

    /// <summary>Static file: a model's asset bundle from an owner number given as text (a scanned QR code's fields).</summary>
    public static string ModelBundle(string usernum, string callname) =>
        "/model/" + usernum + "/android/" + callname + ".zorvm";

    /// <summary>Static file: the picture of a main-catalog textile.</summary>
    public static string MainTextilePicture(string colornum) => MainTextileStem(colornum) + ".jpg";

    /// <summary>Static file: the normal map of a main-catalog textile.</summary>
    public static string MainTextileNormalMap(string colornum) => MainTextileStem(colornum) + "_normal.jpg";

    /// <summary>Static file: the picture of any other textile; the owner number goes in unescaped.</summary>
    public static string TextilePicture(string usernum, string title, string colornum) =>
        TextileStem(usernum, title, colornum) + ".jpg";

    /// <summary>Static file: the normal map of any other textile.</summary>
    public static string TextileNormalMap(string usernum, string title, string colornum) =>
        TextileStem(usernum, title, colornum) + "_normal.jpg";

    private static string MainTextileStem(string colornum) => "/textile/0/main/" + UrlEscaping.Escape(colornum);

    private static string TextileStem(string usernum, string title, string colornum) =>
        "/textile/" + usernum + "/" + UrlEscaping.Escape(title) + "/" + UrlEscaping.Escape(colornum);

    // The current culture may write a different minus sign; the server reads ASCII decimal.
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Form field names of the POST endpoints, as the server reads them.</summary>
public static class FormFields
{
    public const string Usernum = "USERNUM";
    public const string Uuid = "UUID";
    public const string Id = "ID";
    public const string Pw = "PW";
    public const string Name = "NAME";
    public const string Phone = "PHONE";
    public const string File = "file";
}
