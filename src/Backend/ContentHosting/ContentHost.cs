using System.Text.Json.Nodes;
using Backend.Hosting;
using ContentTools.Build;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Net.Http.Headers;

namespace Backend.ContentHosting;

/// <summary>
/// Serves built content as plain static files under /content/AOS/&lt;version&gt;/…, with ranges (so an interrupted
/// download resumes) and ETags (so an unchanged file answers 304). On start it brings the build up to date from the
/// content tree; the build is incremental, so an up-to-date output costs a scan of file times. Any static web
/// server or CDN can host the same folder instead.
/// </summary>
public static class ContentHost
{
    public static void Map(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.ContentHosting");
        var settings = ContentHostSettings.From(app.Configuration, app.Services.GetRequiredService<ServerSettings>().DataDirectory);
        if (settings.BuildOutput == null)
        {
            log.LogInformation("No content hosted: neither \"Content:Source\" nor \"Content:BuildOutput\" is set");
            return;
        }
        var output = Path.GetFullPath(settings.BuildOutput);
        if (settings.Source != null)
        {
            Rebuild(settings, output, log);
            MapNoticePictures(app, settings.Source, log);
        }

        var root = Path.Combine(output, ContentLayout.kPLATFORM);
        if (!Directory.Exists(root))
        {
            log.LogWarning("No content hosted: {Folder} does not exist", root);
            return;
        }
        app.UseStaticFiles(new StaticFileOptions
        {
            // Only the platform folder is public: the builder's state beside it is not, and the file provider
            // refuses dot-files and anything outside its root on its own.
            FileProvider = new PhysicalFileProvider(root),
            RequestPath = ContentHostSettings.kREQUEST_PATH + "/" + ContentLayout.kPLATFORM,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = ContentTypes(),
            OnPrepareResponse = context =>
            {
                // A version folder can be rebuilt in place, so clients revalidate with the ETag rather than trust an age.
                context.Context.Response.Headers[HeaderNames.CacheControl] = "no-cache";
            },
        });
        log.LogInformation("Content hosted from {Folder} at {Path}", root, ContentHostSettings.kREQUEST_PATH + "/" + ContentLayout.kPLATFORM + "/");
    }

    /// <summary>The notice banners' folder of the content tree, and where its pictures are served.</summary>
    public const string kNOTICE_FOLDER = "app/Notice";
    public const string kNOTICE_REQUEST_PATH = ContentHostSettings.kREQUEST_PATH + "/notice";

    /// <summary>
    /// Serves the content tree's notice banners as plain PNG files (nothing else from that folder: no other type is
    /// known to this provider, and unknown ones are refused), so notices can point at pictures on this server.
    /// </summary>
    private static void MapNoticePictures(WebApplication app, string source, ILogger log)
    {
        var folder = Path.GetFullPath(Path.Combine(source, kNOTICE_FOLDER));
        if (!Directory.Exists(folder)) return;
        var types = new FileExtensionContentTypeProvider();
        types.Mappings.Clear();
        types.Mappings[".png"] = "image/png";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(folder),
            RequestPath = kNOTICE_REQUEST_PATH,
            ServeUnknownFileTypes = false,
            ContentTypeProvider = types,
            OnPrepareResponse = context => context.Context.Response.Headers[HeaderNames.CacheControl] = "no-cache",
        });
        log.LogInformation("Notice pictures hosted from {Folder} at {Path}", folder, kNOTICE_REQUEST_PATH + "/");
    }

    /// <summary>The languages a demo notice is given for: every language the game speaks.</summary>
    public static readonly string[] kDEMO_NOTICE_LANGUAGES = ["Korean", "English", "German", "French", "Spanish", "Portuguese", "Indonesian", "Turkish"];

    /// <summary>
    /// A notice for each banner of the content tree, in name order, always showing, addressed on
    /// <paramref name="serverUrl"/>; the same list for every language. None when the tree has no banners.
    /// </summary>
    public static JsonObject? DemoNotices(string source, Uri serverUrl)
    {
        var folder = Path.Combine(source, kNOTICE_FOLDER);
        if (!Directory.Exists(folder)) return null;
        var names = Directory.EnumerateFiles(folder, "*.png").Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();
        if (names.Count == 0) return null;
        var notices = new JsonObject();
        foreach (var language in kDEMO_NOTICE_LANGUAGES)
        {
            var list = new JsonArray();
            for (int i = 0; i < names.Count; i++)
                list.Add(new JsonObject
                {
                    ["APP_EVENT"] = "", ["AOS_URL"] = "", ["IOS_URL"] = "", ["STDT"] = 0L, ["EDDT"] = 0L, ["ORDER_BY_ASC"] = (long)(i + 1),
                    ["PLATFORM"] = "", ["IMAGE_PATH"] = new Uri(serverUrl, kNOTICE_REQUEST_PATH + "/" + Uri.EscapeDataString(names[i])).AbsoluteUri,
                });
            notices[language] = list;
        }
        return notices;
    }

    /// <summary>Brings <paramref name="output"/> up to date with the content tree. A failed build leaves the last good output hosted.</summary>
    internal static BuildResult? Rebuild(ContentHostSettings settings, string output, ILogger log)
    {
        ContentSigningKey? key = null;
        string error = string.Empty;
        if (settings.SigningKeyPem != null)
        {
            key = ContentSigningKey.FromPem(settings.SigningKeyPem, out error);
            if (key == null) throw new InvalidOperationException($"configuration \"Content:SigningKey\": {error}");
        }
        else if (settings.SigningKeyFile != null)
        {
            key = ContentSigningKey.FromFile(settings.SigningKeyFile, out error);
            if (key == null) throw new InvalidOperationException($"configuration \"Content:SigningKeyFile\": {error}");
        }
        try
        {
            var progress = new LogWriter(log);
            var result = PackageBuilder.Build(new BuildOptions
            {
                Source = settings.Source!,
                Output = output,
                Version = settings.Version,
                Key = key,
                KeyFolder = settings.KeyFolder,
                Progress = progress,
            });
            foreach (var w in result.Warnings) log.LogWarning("Content build: {Warning}", w);
            if (result.Success)
                log.LogInformation("Content version {Version} up to date: {Built} built, {Unchanged} unchanged, key {KeyId}",
                    settings.Version, result.Built.Count, result.Unchanged.Count, result.KeyId);
            else
                foreach (var e in result.Errors) log.LogError("Content build failed: {Error}", e);
            return result;
        }
        finally
        {
            key?.Dispose();
        }
    }

    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".json"] = "application/json";
        return types;
    }

    // The builder's progress lines go to the server log, a line at a time, at debug level: the summary is enough by day.
    private sealed class LogWriter(ILogger log) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value) => log.LogDebug("Content build: {Line}", value);

        public override void Write(char value) { }
    }
}
