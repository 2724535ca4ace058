using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("ContentTools.Tests")]
