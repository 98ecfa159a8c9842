using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("DesertRun.Tests")]
[assembly: InternalsVisibleTo("DesertRun.Bench")]
