/*
 * Checks how machine facts are read from Linux system files. The memory parser is tested on plain
 * text, while the model is tested through SystemFacts.Read, which is pointed at a temporary root
 * holding imitation sys and proc trees.
 */
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Hosting;

public class SystemFactsTests
{
    /// <summary>
    /// The line may stand anywhere and needs no final newline. A value that is no number, a missing
    /// line and null text each give null, not zero.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318480 kB\nMemFree:  1 kB\n", 16318480L)]
    [InlineData("MemFree:  1 kB\nMemTotal: 2048 kB", 2048L)]
    [InlineData("MemTotal: lots kB\n", null)]
    [InlineData("MemFree: 1 kB\n", null)]
    [InlineData(null, null)]
    public void MemTotal_is_read_from_meminfo(string? meminfo, long? kb) => Assert.Equal(kb, SystemFacts.ParseMemTotalKB(meminfo));

    /// <summary>
    /// The vendor goes in front unless the product already begins with its name: "Dell XPS 13" from
    /// "Dell Inc." stays as it is. Placeholder text counts as no answer.
    /// </summary>
    [Theory]
    [InlineData("ThinkPad X1", "LENOVO", "LENOVO ThinkPad X1")]
    [InlineData("Dell XPS 13", "Dell Inc.", "Dell XPS 13")]
    [InlineData("To Be Filled By O.E.M.", "To Be Filled By O.E.M.", null)]
    [InlineData(null, null, null)]
    public void The_model_comes_from_the_firmware_tables_else_the_host_name(string? product, string? vendor, string? model)
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = Path.Combine(Path.GetTempPath(), "pomvale-facts-" + Guid.NewGuid().ToString("N"));
        var dmi = Directory.CreateDirectory(Path.Combine(root, "sys/class/dmi/id")).FullName;
        Directory.CreateDirectory(Path.Combine(root, "proc"));
        try
        {
            // A null leaves the file out altogether; the added newline must not end up in the
            // model.
            if (product is not null) File.WriteAllText(Path.Combine(dmi, "product_name"), product + "\n");
            if (vendor is not null) File.WriteAllText(Path.Combine(dmi, "sys_vendor"), vendor + "\n");
            File.WriteAllText(Path.Combine(root, "proc/meminfo"), "MemTotal: 4194304 kB\n");
            var facts = SystemFacts.Read(root);
            Assert.Equal(model ?? Environment.MachineName, facts.Model);
            // 4194304 kB / 1024 = 4096 MB.
            Assert.Equal(4096, facts.SystemMemoryMB);
            Assert.NotEmpty(facts.OperatingSystem);
        }
        finally { Directory.Delete(root, true); }
    }
}
