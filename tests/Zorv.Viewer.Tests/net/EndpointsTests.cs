/*
 * Pins, letter for letter, the request paths, upload file names and form field names that the
 * viewer exchanges with its server. One table pairs each built value with its expected text and
 * feeds a single theory; two further tests cover culture and the fixed names. The paths here carry
 * no host or base, which ServerAddress.Combine puts in front.
 */
using System.Globalization;
using Zorv.Viewer.Net;

namespace Zorv.Viewer.Tests.Net;

public class EndpointsTests
{
    /// <summary>
    /// Query values, thumbnail names and textile names are escaped: a space becomes +, &amp;
    /// becomes %26, and a slash inside a name becomes %2f so that it cannot split the segment. A
    /// bundle's call name goes in unchanged. Upload names are number, yyMMdd and a 12-hour time:
    /// 13:05:09 gives 010509 and 00:30:00 gives 123000. The calls run when the table is read, so
    /// one that throws takes down the whole table, not just its row.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { Endpoints.ModelCall(0), "/zorv/modelcall.jsp?usernum=0" },
        { Endpoints.ModelCall(17), "/zorv/modelcall.jsp?usernum=17" },
        { Endpoints.CountModel(305), "/zorv/countmodel.jsp?indexnum=305" },
        { Endpoints.CheckLogin, "/zorv/checklogin.jsp" },
        { Endpoints.CountTextile(42), "/zorv/counttextile.jsp?indexnum=42" },
        { Endpoints.MainTextiles(0), "/zorv/textile.jsp?main=1&companynum=0&callname=" },
        { Endpoints.MainTextiles(12), "/zorv/textile.jsp?main=1&companynum=12&callname=" },
        { Endpoints.ColorList("12", "Linen Blend"), "/zorv/textile.jsp?companynum=12&callname=Linen+Blend&main=0" },
        { Endpoints.ColorList("12", "A&B"), "/zorv/textile.jsp?companynum=12&callname=A%26B&main=0" },
        { Endpoints.ColorList("1&2", "é"), "/zorv/textile.jsp?companynum=1%262&callname=%c3%a9&main=0" },
        { Endpoints.ViewerLogin, "/zorv/viewerlogin.jsp" },
        { Endpoints.ViewerLogout, "/zorv/viewerlogout.jsp" },
        { Endpoints.GetUserInfo(7), "/zorv/getuserinfo.jsp?UserNum=7" },
        { Endpoints.RightCheck(7), "/zorv/rightcheck.jsp?USERNUM=7" },
        { Endpoints.IdCheck("member01"), "/zorv/idcheck.jsp?ID=member01" },
        { Endpoints.IdCheck("a&b=c"), "/zorv/idcheck.jsp?ID=a%26b%3dc" },
        { Endpoints.Join, "/zorv/join.jsp" },
        { Endpoints.DownloadFile, "/zorv/downloadfile.jsp" },
        { Endpoints.ModelThumbnail(3, "Sofa Set&1"), "/model/3/Thumbnail/Sofa+Set%261.jpg" },
        { Endpoints.ModelBundle(3, "Sofa Set&1"), "/model/3/android/Sofa Set&1.zorvm" },
        { Endpoints.ModelBundle("3", "chair"), "/model/3/android/chair.zorvm" },
        { Endpoints.MainTextilePicture("03 A"), "/textile/0/main/03+A.jpg" },
        { Endpoints.MainTextileNormalMap("03 A"), "/textile/0/main/03+A_normal.jpg" },
        { Endpoints.TextilePicture("7", "Linen", "03"), "/textile/7/Linen/03.jpg" },
        { Endpoints.TextileNormalMap("7", "Linen", "03"), "/textile/7/Linen/03_normal.jpg" },
        { Endpoints.TextilePicture("7", "면 100%", "03/1"), "/textile/7/%eb%a9%b4+100%25/03%2f1.jpg" },
        { Endpoints.UploadFileName(7, new DateTime(2026, 12, 23, 13, 5, 9)), "7_261223_010509.png" },
        { Endpoints.UploadFileName(-3, new DateTime(2026, 1, 2, 0, 30, 0)), "-3_260102_123000.png" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Builds_the_servers_paths(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void Numbers_are_ascii_decimal_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only, so the sign can only be changed on a clone.
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // U+2212 is the typographic minus. Code that formatted -5 with the current culture would
        // write it in place of the ASCII hyphen, and the comparisons below would fail.
        odd.NumberFormat.NegativeSign = "\u2212";
        CultureInfo.CurrentCulture = odd;
        try
        {
            Assert.Equal("/zorv/modelcall.jsp?usernum=-5", Endpoints.ModelCall(-5));
            Assert.Equal("/model/-5/android/x.zorvm", Endpoints.ModelBundle(-5, "x"));
            // Only the number's part is compared; the date and time parts are covered by the table
            // above.
            Assert.StartsWith("-5_", Endpoints.UploadFileName(-5, new DateTime(2026, 1, 2)), StringComparison.Ordinal);
        }
        finally
        {
            // Restored even when an assertion fails, so code that runs later in this context does
            // not inherit the odd sign.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Form_field_names_are_the_servers()
    {
        // The comparison is by position and case-sensitive: the names are upper case except for
        // file.
        Assert.Equal(
            ["USERNUM", "UUID", "ID", "PW", "NAME", "PHONE", "file"],
            [FormFields.Usernum, FormFields.Uuid, FormFields.Id, FormFields.Pw, FormFields.Name, FormFields.Phone, FormFields.File]);
        // Has to agree with the .png ending that UploadFileName gives.
        Assert.Equal("image/png", Endpoints.UploadContentType);
    }
}
