/*
 * Hands the command line to the subcommand named by the first argument, passing on the remaining
 * arguments and the console's two writers, and returns that command's result as the exit code. A
 * missing or unknown name falls through to the usage lines on the error stream and exit code 2.
 */
using ContentTools.Art;
using ContentTools.Build;
using ContentTools.Lint;
using ContentTools.Sound;
using ContentTools.Transcript;

if (args.Length > 0 && args[0] == "play")
    return TranscriptCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "lint")
    return LintCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "build")
    return BuildCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "merge-select")
    return MergeSelect.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "art")
    return ArtCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "sound")
    return SoundCommand.Run(args[1..], Console.Out, Console.Error);

Console.Error.WriteLine("usage: ContentTools play SCRIPT.json [--select SELECT.json] [--lang English] [--pick 2,1,…] [--auto]");
// The slice drops the leading "usage: ", so each kUSAGE must begin with it; seven spaces take its
// place to keep the columns aligned.
Console.Error.WriteLine("       " + LintCommand.kUSAGE["usage: ".Length..]);
Console.Error.WriteLine("       " + BuildCommand.kUSAGE["usage: ".Length..]);
Console.Error.WriteLine("       " + ArtCommand.kUSAGE["usage: ".Length..]);
Console.Error.WriteLine("       " + SoundCommand.kUSAGE["usage: ".Length..]);
return 2;
