var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();

// Load balancers and the client's embedded start-up both probe this before sending real calls.
app.MapGet("/health", () => Results.Ok(new { status = "ok" }));

app.Run();
