using Microsoft.AspNetCore.Mvc;

namespace Zorv.Server.Apis;

// The fields each endpoint reads, under the names the viewer sends (their spelling is the wire's).

/// <summary>textile.jsp: main=1 for a company's main catalog, main=0 with callname for every colourway of a title.</summary>
public sealed record TextileListQuery(
    [FromQuery(Name = "main")] string? Main,
    [FromQuery(Name = "companynum")] WireNumber? CompanyNum,
    [FromQuery(Name = "callname")] string? CallName);

/// <summary>counttextile.jsp and countmodel.jsp: the entry whose use is counted.</summary>
public sealed record UseCountQuery([FromQuery(Name = "indexnum")] WireNumber? IndexNum);

/// <summary>modelcall.jsp: whose models (0: those offered to everyone).</summary>
public sealed record ModelListQuery([FromQuery(Name = "usernum")] WireNumber? UserNum);

/// <summary>getuserinfo.jsp.</summary>
public sealed record UserInfoQuery([FromQuery(Name = "UserNum")] WireNumber? UserNum);

/// <summary>rightcheck.jsp.</summary>
public sealed record RightCheckQuery([FromQuery(Name = "USERNUM")] WireNumber? UserNum);

/// <summary>idcheck.jsp.</summary>
public sealed record IdCheckQuery([FromQuery(Name = "ID")] string? Id);

/// <summary>viewerlogin.jsp.</summary>
public sealed record LoginForm(
    [FromForm(Name = "ID")] string? Id,
    [FromForm(Name = "PW")] string? Password,
    [FromForm(Name = "UUID")] string? Uuid);

/// <summary>viewerlogout.jsp and checklogin.jsp: a member's login on one device.</summary>
public sealed record DeviceLoginForm(
    [FromForm(Name = "USERNUM")] WireNumber? UserNum,
    [FromForm(Name = "UUID")] string? Uuid);

/// <summary>join.jsp.</summary>
public sealed record JoinForm(
    [FromForm(Name = "ID")] string? Id,
    [FromForm(Name = "PW")] string? Password,
    [FromForm(Name = "NAME")] string? Name,
    [FromForm(Name = "PHONE")] string? Phone);
