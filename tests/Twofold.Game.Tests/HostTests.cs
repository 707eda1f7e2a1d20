/*
 * Checks what a GameHost takes from its options, and that compiled code makes no direct use of the
 * system clock or unseeded randomness. Two tests start hosts on a temporary folder, which the
 * constructor step creates and Dispose deletes, and look at the name, date and random draws that
 * result. The third starts no host: it walks the reference tables of an assembly's metadata, where
 * the helpers turn handles into full names and signatures into parameter counts.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>What a host is started with: the application's name, where its files go, and fixed defaults.</summary>
public sealed class HostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("twofold-host-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("Twofold", "Twofold")]
    [InlineData("My Game 2", "My Game 2")]
    [InlineData("", HostOptions.DefaultApplicationName)]
    [InlineData("   ", HostOptions.DefaultApplicationName)]
    [InlineData(null, HostOptions.DefaultApplicationName)]
    [InlineData("saves/Twofold", HostOptions.DefaultApplicationName)]
    [InlineData("..\\Twofold", HostOptions.DefaultApplicationName)]
    [InlineData("..", HostOptions.DefaultApplicationName)]
    [InlineData(" Twofold", HostOptions.DefaultApplicationName)]
    [InlineData("Two\0fold", HostOptions.DefaultApplicationName)]
    [InlineData("C:Twofold", HostOptions.DefaultApplicationName)]
    public void AnApplicationNameThatCannotNameAFolderGetsTheDefault_WithALogLine(string? asked, string used)
    {
        // The log is static and outlives a host, so an error left by an earlier case would count
        // as this one's report.
        Log.Clear();
        using var host = new GameHost(new HostOptions { ApplicationName = asked!, DataDirectory = _dir });
        Assert.Equal(used, host.ApplicationName);
        bool reported = Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("application name", StringComparison.Ordinal));
        // Checked both ways: "Twofold" is kept and must log no such error, while " Twofold" or
        // null is replaced and must log one.
        Assert.Equal(asked != used, reported);
    }

    [Fact]
    public void TheDefaultsAreFixed_SoHeadlessRunsRepeat()
    {
        // Each call starts and disposes its own host, so the second list begins from a fresh
        // start, and no host is current once both are done.
        List<float> Draws()
        {
            using var host = new GameHost(new HostOptions { DataDirectory = _dir });
            Assert.Equal(HostOptions.DefaultDate, Application.Now);
            return Enumerable.Range(0, 8).Select(_ => Engine.Random.value).ToList();
        }
        Assert.Equal(Draws(), Draws());
        // With no host at all there is still no clock to read.
        Assert.Null(GameHost.Current);
        Assert.Equal(HostOptions.DefaultDate, Application.Now);
    }

    /// <summary>
    /// Time, dates and randomness reach the engine and the game only through the host. Reads the compiled
    /// assemblies, so that a call slipped in anywhere, however it is written, is found.
    /// </summary>
    [Theory]
    [InlineData(typeof(GameHost))]
    [InlineData(typeof(PlayScene))]
    public void NeitherEngineNorGameReadsTheWallClockOrTheRealRandomSource(Type inAssembly)
    {
        // The reader owns the file stream and closes it; the metadata reader below is usable only
        // until then.
        using var pe = new PEReader(File.OpenRead(inAssembly.Assembly.Location));
        var md = pe.GetMetadataReader();
        var found = new List<string>();
        foreach (var h in md.TypeReferences)
        {
            var type = TypeName(md, h);
            if (type is "System.Diagnostics.Stopwatch" or "System.TimeProvider") found.Add(type);
        }
        foreach (var h in md.MemberReferences)
        {
            var member = md.GetMemberReference(h);
            // A member's parent can also be something else, such as a generic instantiation, and
            // the cast below would throw on it.
            if (member.Parent.Kind != HandleKind.TypeReference) continue;
            // Property reads appear as get_ methods, and a constructor is named ".ctor", hence the
            // two dots in "System.Random..ctor".
            var call = TypeName(md, (TypeReferenceHandle)member.Parent) + "." + md.GetString(member.Name);
            if (call is "System.DateTime.get_Now" or "System.DateTime.get_UtcNow" or "System.DateTime.get_Today"
                or "System.DateTimeOffset.get_Now" or "System.DateTimeOffset.get_UtcNow"
                or "System.Environment.get_TickCount" or "System.Environment.get_TickCount64"
                or "System.Random.get_Shared" or "System.Guid.NewGuid")
                found.Add(call);
            // An unseeded System.Random draws its seed from the machine.
            if (call == "System.Random..ctor" && ParameterCount(md, member) == 0) found.Add("new System.Random()");
        }
        Assert.Empty(found);
    }

    private static string TypeName(MetadataReader md, TypeReferenceHandle h)
    {
        var t = md.GetTypeReference(h);
        return md.GetString(t.Namespace) + "." + md.GetString(t.Name);
    }

    private static int ParameterCount(MetadataReader md, MemberReference member)
    {
        // The blob must be read in order: header, generic parameter count if the header says so,
        // then parameter count. A call to new Random(5) gives 1, new Random() gives 0.
        var blob = md.GetBlobReader(member.Signature);
        var header = blob.ReadSignatureHeader();
        if (header.IsGeneric) blob.ReadCompressedInteger();
        return blob.ReadCompressedInteger();
    }
}
