namespace Backend;

// A named entry point inside the namespace, so that projects that embed the server keep their own Program.
internal static class ServerProgram
{
    private static Task<int> Main(string[] args) => GameServer.RunAsync(args);
}
