/*
 * Checks how coins enter the balance, how they are shown and how the stored value stands up to bad
 * data. Amounts are added through Coins or through the components that pay them, and the result is
 * read back from the obscured store by way of the fixture. The plain preferences must neither
 * receive the balance nor influence it. Most tests use the shared fixture, while the tampering
 * test runs two fixtures in turn over one folder.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

public sealed class CoinsBalanceTests : IDisposable
{
    readonly CoinsFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row starts from 250, so a pick-up ends at 260 and openfb at 1250. The rows with 0 prove
    /// that those links open without paying.
    /// </summary>
    [Theory]
    [InlineData("coin pick-up", 10)]
    [InlineData("openfbgrup", 1000)]
    [InlineData("openfb", 1000)]
    [InlineData("openyt", 1000)]
    [InlineData("opendis", 1000)]
    [InlineData("openmygame", 0)]
    [InlineData("openapa", 0)]
    [InlineData("rewarded video", 1000)]
    public void Each_source_pays_its_amount_into_the_obscured_store(string source, int amount)
    {
        openweb? links = null;
        AdbrokerDemoScript? panel = null;
        _f.Open(() =>
        {
            links = new GameObject("links").AddComponent<openweb>();
            panel = new GameObject("reward").AddComponent<AdbrokerDemoScript>();
        });
        // Written straight to the store under the key that Coins uses, so the check also fails if
        // that key changes.
        using (_f.Host.Enter()) Engine.Engine.Current.Obscured.SetInt("My Int Key", 250);

        switch (source)
        {
            case "coin pick-up": _f.Press(() => Coins.AddPickUp()); break;
            case "openapa": _f.Press(() => links!.openapa("https://example.org/elsewhere")); break;
            case "rewarded video":
                _f.Press(panel!.panelrewardnya);
                _f.Ads.Rewarded.RaiseLoaded();
                _f.Press(panel.requestrewardedvideoads);
                _f.Ads.Rewarded.RaiseOpened();
                _f.Ads.Rewarded.RaiseStarted();
                _f.Ads.Rewarded.RaiseRewarded(new AdReward("coins", 1));
                _f.Ads.Rewarded.RaiseClosed();
                _f.Host.Step(3);
                break;
            // The row's text is the method name, found by reflection, so renaming a method on
            // openweb breaks this at run time and not at compile time. openapa takes an argument
            // and therefore has its own case.
            default: _f.Press(() => typeof(openweb).GetMethod(source)!.Invoke(links, null)); break;
        }

        Assert.Equal(250 + amount, _f.Balance);
        using (_f.Host.Enter()) Assert.False(_f.Host.Engine.Prefs.HasKey("My Int Key"));
    }

    [Fact]
    public void The_balance_text_follows_the_store_every_frame()
    {
        Text? text = null;
        _f.Open(() =>
        {
            text = CoinsFixture.NewText("balance");
            new GameObject("coins").AddComponent<tampilkancoin>().scoreText = text;
        });
        Assert.Equal("0", text!.Content);
        // Press also lets the text update, and the number appears as plain digits without group
        // separators.
        _f.Press(() => Coins.Add(1234567));
        Assert.Equal("1234567", text.Content);
    }

    [Fact]
    public void A_balance_in_the_plain_preferences_is_never_believed()
    {
        _f.Open();
        _f.Host.Engine.Prefs.SetInt("My Int Key", 999999);
        _f.Host.Engine.Prefs.SetString("My Int Key", "999999");
        Assert.Equal(0, _f.Balance);
        // AddPickUp returns the new balance, so 10 means it started from 0 and not from the
        // planted 999999.
        using (_f.Host.Enter()) Assert.Equal(10, Coins.AddPickUp());
    }

    [Fact]
    public void A_tampered_store_reads_as_zero_with_one_warning()
    {
        // A unique folder name keeps runs from reading each other's store.
        var folder = Path.Combine(Path.GetTempPath(), "tarung-coins-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            // The first fixture is disposed before the file is read and changed, so it cannot
            // write over the altered bytes.
            using (var first = new CoinsFixture(folder))
            {
                first.Open();
                using (first.Host.Enter()) Coins.Add(5000);
            }
            var file = Path.Combine(folder, "obscured.dat");
            var bytes = File.ReadAllBytes(file);
            // Flipping one bit keeps the file's length, so the damage has to be noticed from the
            // content.
            bytes[^1] ^= 0x40;
            File.WriteAllBytes(file, bytes);

            // Disposed when the try block ends, which is before the finally block deletes the
            // folder it uses.
            using var next = new CoinsFixture(folder);
            next.Open();
            Assert.Equal(0, next.Balance);
            Assert.Single(next.Host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("Obscured store"));
        }
        finally { CoinsFixture.DeleteFolder(folder); }
    }

    [Fact]
    public void The_balance_stops_at_the_largest_int_instead_of_turning_negative()
    {
        _f.Open();
        using (_f.Host.Enter())
        {
            // Five below the limit, so a pick-up of 10 would wrap to -2147483644 in plain int
            // arithmetic; the balance must hold at 2147483647.
            Coins.Add(int.MaxValue - 5);
            Assert.Equal(int.MaxValue, Coins.AddPickUp());
        }
    }
}
