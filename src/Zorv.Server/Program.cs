using Zorv.Server.Hosting;

// `Zorv.Server admin ...` manages members and content; anything else runs the server.
if (AdminCommandLine.IsAdminCommand(args))
{
    return await AdminCommandLine.RunAsync(args, Console.Out, Console.Error);
}

var builder = WebApplication.CreateBuilder(args);
builder.UseSettingsBesideProgram();
builder.AddZorvServer();
builder.WebHost.UseZorvAddress(builder.Configuration);

var app = builder.Build();
await app.Services.PrepareZorvDataAsync();
app.MapZorvServer();
await app.RunAsync();
return 0;

/// <summary>Entry point type, public so that tests can host the server.</summary>
public partial class Program;
