using ContentTools.Lint;
using ContentTools.Transcript;

if (args.Length > 0 && args[0] == "play")
    return TranscriptCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "lint")
    return LintCommand.Run(args[1..], Console.Out, Console.Error);

// The package builder and demo-art generator arrive with the content issues;
// until then the tool says so instead of pretending to have built anything.
Console.Error.WriteLine("usage: ContentTools play SCRIPT.json [--select SELECT.json] [--lang English] [--pick 2,1,…] [--auto]");
Console.Error.WriteLine("       " + LintCommand.kUSAGE["usage: ".Length..]);
Console.Error.WriteLine("       (build is not available in this build yet)");
return 2;
