var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.Run();

/// <summary>Entry point type, public so that tests can host the server.</summary>
public partial class Program;
