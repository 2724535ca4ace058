namespace Backend;

// A named entry point inside the namespace, so that projects that embed the server keep their own Program.
internal static class ServerProgram
{
    private static Task<int> Main(string[] args) =>
        args.Length > 0 && args[0] == "admin"
            ? Admin.AdminCli.RunAsync(args[1..], Console.Out, Console.Error)
            : GameServer.RunAsync(args);
}
