// The package builder, linter and demo-art generator arrive with the content issues;
// until then the tool says so instead of pretending to have built anything.
Console.Error.WriteLine("usage: ContentTools <build|lint> …  (no commands are available in this build yet)");
return 2;
