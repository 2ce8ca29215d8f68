using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("IOFramework.Tests")]
[assembly: InternalsVisibleTo("IOFramework.Bench")]
