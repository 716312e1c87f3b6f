#pragma warning disable SYSLIB0011, SYSLIB0050
using System.Runtime.Serialization.Formatters.Binary;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Tests.Interop;

namespace Pomvale.Tests.Data;

/// <summary>The save file against the reference formatter, both ways.</summary>
public sealed class NrbfInteropTests
{
    /// <summary>
    /// The binder makes the class names in the stream resolve to the classes of the given assembly
    /// and namespace, so bytes written from Pomvale.Data types load as their Interop twins.
    /// </summary>
    private static BinaryFormatter Reference(System.Reflection.Assembly target, string ns) =>
        new() { Binder = new ShapeBinder(target, ns) };

    [Fact]
    public void A_file_the_game_writes_loads_in_the_reference_formatter_with_equal_values()
    {
        var profile = ProfileFixtures.Full();
        var bytes = Nrbf.Write(profile);
        var loaded = Reference(typeof(Interop.GameData).Assembly, "Pomvale.Tests.Interop").Deserialize(new MemoryStream(bytes));
        // The value comparison looks at simple class names, which are equal on both sides, so this
        // line is what proves that the Interop class was loaded.
        Assert.IsType<Interop.GameData>(loaded);
        ProfileFixtures.AssertSameValues(profile, loaded);
    }

    [Fact]
    public void A_file_the_reference_formatter_writes_loads_in_the_game_with_equal_values()
    {
        var profile = ProfileFixtures.Full();
        // Make the reference shape from the game's profile, then let the reference formatter write it.
        var shaped = Reference(typeof(Interop.GameData).Assembly, "Pomvale.Tests.Interop").Deserialize(new MemoryStream(Nrbf.Write(profile)));
        var ms = new MemoryStream();
        // Written without a binder, so the bytes carry the test assembly's name; the check below
        // makes sure of that before Nrbf reads them.
        new BinaryFormatter().Serialize(ms, shaped);
        var referenceBytes = ms.ToArray();
        Assert.True(referenceBytes.AsSpan().IndexOf("Pomvale.Tests, Version"u8) >= 0); // another library name beside the class names

        Assert.True(Nrbf.TryRead<Pomvale.Data.GameData>(referenceBytes, out var back, out var error), error);
        ProfileFixtures.AssertSameValues(profile, back);
    }

    [Fact]
    public void A_fresh_profile_round_trips_with_nulls_and_empty_lists()
    {
        // A null text and a null list must come back as null and not as empty, through the
        // reference formatter and through Nrbf itself.
        var fresh = new Pomvale.Data.GameData();
        fresh.user!.id = null;
        fresh.themes = null;
        var shaped = Reference(typeof(Interop.GameData).Assembly, "Pomvale.Tests.Interop").Deserialize(new MemoryStream(Nrbf.Write(fresh)));
        ProfileFixtures.AssertSameValues(fresh, shaped);
        Assert.True(Nrbf.TryRead<Pomvale.Data.GameData>(Nrbf.Write(fresh), out var back, out var error), error);
        ProfileFixtures.AssertSameValues(fresh, back);
    }
}
