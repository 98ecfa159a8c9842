using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("DesertRun.Tests")]
