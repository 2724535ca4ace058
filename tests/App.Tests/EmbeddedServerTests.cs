/*
 * Exercises AppMain.ConnectServer, EmbeddedServer and BackendClient together through the static
 * BackendSettings. For a named server ConnectServer sets ServerUrl at once and returns null;
 * otherwise, unless servers are turned off, it returns an embedded server whose Url task completes
 * later, and calls on the default client wait for that. The constructor clears the address
 * variable and moves the data path to a temp folder, and Dispose undoes both and resets the client
 * and settings, because this state outlives a single test.
 */
using App;
using Engine;
using Xunit;

namespace App.Tests;

/// <summary>Which server a run talks to, and the embedded one's life: started in the background, stopped at exit.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "brindle-embed-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field capture the
    /// old values before the constructor overwrites them.
    /// </summary>
    private readonly string? m_SavedVariable = Environment.GetEnvironmentVariable(BackendSettings.kSERVER_URL_VARIABLE);
    private readonly string m_SavedData = Application.PersistentDataPath;
    private readonly List<(LogLevel Level, string Text)> m_Logs = new();

    public EmbeddedServerTests()
    {
        Directory.CreateDirectory(m_Dir);
        Environment.SetEnvironmentVariable(BackendSettings.kSERVER_URL_VARIABLE, null);
        Application.PersistentDataPath = m_Dir;
        Log.AddSink(Sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        BackendClient.ResetDefault();
        BackendSettings.Reset();
        Environment.SetEnvironmentVariable(BackendSettings.kSERVER_URL_VARIABLE, m_SavedVariable);
        Application.PersistentDataPath = m_SavedData;
        // Pooled connections can keep the database file open after the server has stopped, and
        // Windows refuses to delete an open file, so the pools are emptied before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_Dir, recursive: true); }
        catch (IOException) { }
    }

    private void Sink(LogLevel level, string text)
    {
        // The server starts in the background and may log from another thread. Lines takes the
        // same lock and returns a copy, so asserts can walk the result while logging goes on.
        lock (m_Logs) m_Logs.Add((level, text));
    }

    private List<string> Lines(LogLevel level)
    {
        lock (m_Logs) return m_Logs.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    [Fact]
    public async Task A_call_made_before_the_server_is_up_waits_for_it_then_goes_through()
    {
        var server = AppMain.ConnectServer(new AppOptions());
        Assert.NotNull(server);
        Assert.Null(BackendSettings.ServerUrl); // nothing known yet: the first frame does not wait for the server

        var result = await BackendClient.DefaultInstance.Call(NetworkManager.kFUNCTION_GET_SERVER_DATA, string.Empty);

        Assert.True(result.IsSuccess, result.ToString());
        var url = await server!.Url;
        Assert.StartsWith("http://127.0.0.1:", url);
        // By the time the waiting call has returned, the address must also have been published for
        // later clients.
        Assert.Equal(new Uri(url!), BackendSettings.ServerUrl);
        Assert.Equal(Path.Combine(m_Dir, EmbeddedServer.kFOLDER), server.DataDirectory);
        Assert.True(File.Exists(Path.Combine(server.DataDirectory, "game.db")));

        BackendClient.ResetDefault();
        server.Stop();
        Assert.Contains(Lines(LogLevel.Info), l => l == "game server: stopped");
        // A new client gets the old address directly, since the default one was reset. The address
        // is known but nobody answers, hence kNETWORK; kNO_SERVER is for when there is no address
        // at all.
        var after = await new BackendClient(new Uri(url!), null).Call(NetworkManager.kFUNCTION_GET_SERVER_DATA, string.Empty);
        Assert.Equal(BackendError.kNETWORK, after.Error?.Code);
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public async Task A_server_that_cannot_start_makes_calls_fail_cleanly_instead_of_waiting()
    {
        // Occupying the folder's name with a file keeps the server from creating its data folder,
        // which forces the start to fail.
        File.WriteAllText(Path.Combine(m_Dir, EmbeddedServer.kFOLDER), "a file where the server's folder should be");
        var server = EmbeddedServer.Start(m_Dir);
        // Start is called directly here, without ConnectServer, so the test itself must hand over
        // the task that the default client waits on.
        BackendSettings.StartingServerUrl = server.Url;

        var result = await BackendClient.DefaultInstance.Call(NetworkManager.kFUNCTION_GET_SERVER_DATA, string.Empty);

        Assert.Equal(BackendError.kNO_SERVER, result.Error?.Code);
        // A failed start completes the task with null instead of throwing, so whoever awaits the
        // address needs a null check and not a catch.
        Assert.Null(await server.Url);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("game server: could not start", StringComparison.Ordinal));
        server.Stop(); // nothing to stop; must not throw or wait
    }

    [Fact]
    public async Task Closing_the_client_while_it_waits_for_a_starting_server_ends_the_wait()
    {
        // Nothing completes this source, so the call can end only through the client's Dispose.
        var never = new TaskCompletionSource<Uri?>();
        var client = BackendClient.WhenReady(never.Task, sessionFile: null);
        var call = client.Call(NetworkManager.kFUNCTION_GET_SERVER_DATA, string.Empty);
        await Task.Delay(50);
        Assert.False(call.IsCompleted); // still waiting for the address

        client.Dispose();
        // Racing against a five-second delay turns a hang into a failure: if the wait did not end,
        // the delay would finish first and Assert.Same would fail.
        var finished = await Task.WhenAny(call, Task.Delay(TimeSpan.FromSeconds(5)));
        Assert.Same(call, finished);
        Assert.Equal(BackendError.kNO_SERVER, (await call).Error?.Code);
    }

    [Fact]
    public async Task Without_a_server_every_call_fails_at_once()
    {
        // A well-formed address is set on purpose, to show that NoServer overrides the variable as
        // well.
        Environment.SetEnvironmentVariable(BackendSettings.kSERVER_URL_VARIABLE, "http://127.0.0.1:9/");
        Assert.Null(AppMain.ConnectServer(new AppOptions { NoServer = true }));
        Assert.Null(BackendSettings.ServerUrl); // not even the environment's

        var result = await BackendClient.DefaultInstance.Call(NetworkManager.kFUNCTION_GET_SERVER_DATA, string.Empty);
        Assert.Equal(BackendError.kNO_SERVER, result.Error?.Code);
    }

    [Theory]
    [InlineData("http://127.0.0.1:7001/", null, "http://127.0.0.1:7001/")]
    [InlineData("http://127.0.0.1:7001/", "http://127.0.0.1:7002", "http://127.0.0.1:7002/")] // the command line wins
    [InlineData(null, "https://play.example.org/api", "https://play.example.org/api/")]
    public void A_named_server_is_used_and_no_embedded_one_starts(string? variable, string? commandLine, string expected)
    {
        Environment.SetEnvironmentVariable(BackendSettings.kSERVER_URL_VARIABLE, variable);
        Assert.Null(AppMain.ConnectServer(new AppOptions { ServerUrl = commandLine }));
        Assert.Equal(new Uri(expected), BackendSettings.ServerUrl);
        Assert.Null(BackendSettings.StartingServerUrl);
        Assert.False(Directory.Exists(Path.Combine(m_Dir, EmbeddedServer.kFOLDER)));
    }

    [Fact]
    public void An_unusable_address_in_the_environment_is_reported_and_the_embedded_server_starts_instead()
    {
        Environment.SetEnvironmentVariable(BackendSettings.kSERVER_URL_VARIABLE, "not an address");
        var server = AppMain.ConnectServer(new AppOptions());
        // The server is already starting by now, so it is stopped in the finally block even when
        // an assert fails.
        try
        {
            Assert.NotNull(server);
            Assert.Contains(Lines(LogLevel.Warning), l => l.Contains(BackendSettings.kSERVER_URL_VARIABLE));
        }
        finally { server?.Stop(); }
    }

    [Fact]
    public void A_short_headless_run_starts_the_server_and_stops_it_cleanly_even_mid_start()
    {
        Assert.Equal(AppMain.ExitOk, AppMain.Run(["--headless", "--frames", "3", "--data-dir", m_Dir]));
        var info = Lines(LogLevel.Info);
        Assert.Contains(info, l => l.StartsWith("cold start: first frame drawn", StringComparison.Ordinal));
        // Three frames may be over before the server is up, so both endings are right: "stopped"
        // if it was running and "start called off" if it was still starting. The joined log lines
        // show what happened when neither is found.
        Assert.True(info.Any(l => l == "game server: stopped") || info.Any(l => l == "game server: start called off"),
            string.Join("\n", info));
        Assert.Empty(Lines(LogLevel.Error));
        Assert.Null(BackendSettings.StartingServerUrl); // the next run in this process starts from nothing
    }
}
