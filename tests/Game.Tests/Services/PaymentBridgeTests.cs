/*
 * Drives PaymentManager against the sandbox store of a BridgeHost and checks which callbacks run,
 * what stays pending and which prices come back. A typical test takes a fresh TempDir as data
 * folder, brings the component up through Start, begins a purchase and pumps the host with Until
 * until a condition holds. The callbacks write into one Script list, so a single comparison covers
 * both which of them ran and in what order. A restart is played by disposing one host and building
 * another over the same folder. The pending-purchase ledger and the cent conversion are also
 * tested directly, without a host.
 */
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;
using Brindlow.TestKit;
using Corrane;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Services;

/// <summary>The purchase bridge against the sandbox store: the purchase state machine, pending purchases across restarts, prices.</summary>
[Collection(AppCollection.Name)]
public sealed class PaymentBridgeTests
{
    /// <summary>
    /// Bought and priced here without a configured catalogue; the Lua test expects 99 cents in USD
    /// for it, so the store has to know this id by itself.
    /// </summary>
    private const string Coins = "com.tavisk.coins.small";

    /// <summary>
    /// Turns each callback into one line of text, in call order. The products are kept as well, so
    /// a test can read a receipt or confirm the purchase later.
    /// </summary>
    private sealed class Script
    {
        public readonly List<string> Seen = new();
        public readonly List<Product> Delivered = new();

        /// <summary>
        /// Goes to Initialize, not to InitiatePurchase, so it also receives purchases that the
        /// current run never started.
        /// </summary>
        public void Standing(PurchaseEventArgs e)
        {
            Seen.Add("delivered " + e.purchasedProduct.definition.id);
            Delivered.Add(e.purchasedProduct);
        }

        public void Success(PurchaseEventArgs e) => Seen.Add("success " + e.purchasedProduct.definition.id);

        public void Failed(Product p, string reason) => Seen.Add("failed " + p.definition.id + " " + reason);
    }

    /// <summary>
    /// Hosts given the same folder share their pending purchases. The restart test depends on that,
    /// and the others each pass a folder of their own to stay independent.
    /// </summary>
    private static SandboxSettings Settings(string folder, SandboxOutcome outcome) =>
        new() { Outcome = outcome, AdLatencyMs = 0, AttributionDelayMs = 0, DataFolder = folder };

    private static PaymentManager Start(BridgeHost host, Script script)
    {
        PaymentManager pay = new GameObject("root").AddComponent<PaymentManager>();
        pay.Initialize(script.Standing);
        // A purchase begun on a store that is not initialised is refused with
        // PurchasingUnavailable, so the component is handed out only once it reports ready.
        host.Until(pay.IsInited, "the store to initialise");
        return pay;
    }

    /// <summary>
    /// A null second line means that no delivery is expected. Only the approved purchase runs two
    /// callbacks, first its own success callback and then the standing one.
    /// </summary>
    [Theory]
    [InlineData(SandboxOutcome.Approve, "success " + Coins, "delivered " + Coins)]
    [InlineData(SandboxOutcome.Cancel, "failed " + Coins + " UserCancelled", null)]
    [InlineData(SandboxOutcome.Fail, "failed " + Coins + " PaymentDeclined", null)]
    public void A_purchase_ends_in_its_outcome_and_leaves_the_bridge_idle(SandboxOutcome outcome, string first, string? second)
    {
        using var data = new TempDir();
        using var host = new BridgeHost(Settings(data.Path, outcome));
        var script = new Script();
        PaymentManager pay = Start(host, script);
        // The ü takes two bytes in UTF-8, so an encoding that drops or replaces non-ASCII
        // characters would give another Base64 text and fail the receipt check below.
        pay.InitiatePurchase(Coins, "order-1 ü", script.Success, script.Failed);
        // Checked before any frame is pumped: the busy state has to be set inside the call itself,
        // otherwise the wait below would return at once and prove nothing.
        Assert.True(pay.IsInPurchase());
        host.Until(() => !pay.IsInPurchase(), "the purchase to end");
        // One extra frame lets a callback that comes just after the busy state ended, or a
        // duplicate of one, still enter the list before the exact comparison.
        host.Test.Step();
        string[] expected = second is null ? [first] : [first, second];
        Assert.Equal(expected, script.Seen);
        // Nobody confirms the approved purchase, so it stays pending even though both callbacks
        // ran; a cancelled or failed one leaves nothing behind.
        Assert.Equal(second is null ? 0 : 1, host.Sandboxes.Store.Pending.Count);
        if (second is not null)
        {
            // The developer payload travels as Base64 of its UTF-8 bytes.
            Assert.Contains(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("order-1 ü")), script.Delivered[0].receipt);
            Assert.NotEmpty(script.Delivered[0].transactionID);
        }
    }

    [Fact]
    public void A_pending_purchase_is_delivered_again_after_a_restart_until_the_scripts_confirm_it()
    {
        using var data = new TempDir();
        using (var host = new BridgeHost(Settings(data.Path, SandboxOutcome.Approve)))
        {
            var script = new Script();
            PaymentManager pay = Start(host, script);
            pay.InitiatePurchase(Coins, "p", script.Success, script.Failed);
            // The run ends with the purchase delivered but unconfirmed. Waiting for the delivery
            // shows that receiving the product does not by itself settle the purchase.
            host.Until(() => script.Delivered.Count == 1, "the delivery");
        }
        Product leftover;
        using (var host = new BridgeHost(Settings(data.Path, SandboxOutcome.Approve)))
        {
            var script = new Script();
            PaymentManager pay = Start(host, script);
            host.Until(() => script.Delivered.Count == 1, "the leftover delivery");
            // Only the standing callback: no purchase of this run was started.
            Assert.Equal(["delivered " + Coins], script.Seen);
            leftover = script.Delivered[0];
            // Confirming with the product from the redelivery, not the one from the first run, has
            // to empty the pending list at once, with no frame in between.
            pay.ConfirmPendingPurchase(leftover);
            Assert.Empty(host.Sandboxes.Store.Pending);
        }
        using (var host = new BridgeHost(Settings(data.Path, SandboxOutcome.Approve)))
        {
            var script = new Script();
            Start(host, script);
            // There is no event to wait for when nothing should happen, so a fixed five frames
            // give an unwanted delivery its chance to appear.
            for (int i = 0; i < 5; i++) host.Test.Step();
            Assert.Empty(script.Seen);
        }
    }

    [Fact]
    public void A_torn_write_of_the_purchase_file_keeps_the_purchases_pending_before_it()
    {
        using var data = new TempDir();
        string file = Path.Combine(data.Path, StoreSandbox.LedgerFileName);
        var ledger = new PurchaseLedger(file);
        Assert.True(ledger.Add(new PendingPurchase("a", "t1", "")));
        // After this second write the file holds t1 and t2, while the backup still holds the state
        // before it, t1 alone. That is why losing the main file brings back t1 and not both.
        Assert.True(ledger.Add(new PendingPurchase("b", "t2", "")));
        // The last write tore: half a file in place, and a half-written temporary file beside it.
        byte[] whole = File.ReadAllBytes(file);
        File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
        File.WriteAllText(file + ".tmp", "[{\"productId\":");
        Assert.Equal(["t1"], new PurchaseLedger(file).Pending.Select(p => p.TransactionId));
        // A missing file (the crash came between the copy and the rename) reads the backup too.
        File.Delete(file);
        var reopened = new PurchaseLedger(file);
        Assert.Equal(["t1"], reopened.Pending.Select(p => p.TransactionId));
        // And the next write repairs the file.
        Assert.True(reopened.Add(new PendingPurchase("c", "t3", "")));
        // A new ledger object reads from disk again, which shows that the recovered t1 was written
        // back together with t3 and did not live on in memory only.
        Assert.Equal(["t1", "t3"], new PurchaseLedger(file).Pending.Select(p => p.TransactionId));
    }

    [Fact]
    public void Before_initialisation_a_purchase_fails_at_once_and_prices_are_empty()
    {
        using var data = new TempDir();
        using var host = new BridgeHost(Settings(data.Path, SandboxOutcome.Approve));
        var script = new Script();
        PaymentManager pay = new GameObject("root").AddComponent<PaymentManager>();
        // Initialize was not called. The failure callback has to run inside this call, since the
        // list is compared without pumping a frame.
        pay.InitiatePurchase(Coins, "", script.Success, script.Failed);
        Assert.Equal(["failed " + Coins + " PurchasingUnavailable"], script.Seen);
        Assert.False(pay.IsInPurchase());
        Assert.Equal("", pay.GetProductPrice(Coins));
        // Without a product the price is 0 and the currency falls back to USD, so a caller gets a
        // usable code instead of null.
        Assert.Equal(0, pay.GetProductLocalPriceCent(Coins, out string code));
        Assert.Equal("USD", code);
        Assert.Null(pay.GetProduct(Coins));
    }

    [Fact]
    public void Prices_come_from_the_catalogue_and_an_unknown_product_answers_empty()
    {
        using var data = new TempDir();
        // The two entries differ on purpose of the reader: one price is a JSON number and the
        // other a string, one currency is in lower case and the other is absent, as is the second
        // title.
        string catalogue = data.Write("catalogue.json", """
            { "products": [ { "id": "gems", "title": "Gems", "price": 0.29, "currency": "eur" }, { "id": "x", "price": "1.15" } ] }
            """);
        using var host = new BridgeHost(Settings(data.Path, SandboxOutcome.Approve) with { StoreCatalogue = catalogue });
        PaymentManager pay = Start(host, new Script());
        Assert.Equal(29, pay.GetProductLocalPriceCent("gems", out string code));
        // The code comes out in upper case although the catalogue has "eur", and the formatted
        // price below uses the matching symbol.
        Assert.Equal("EUR", code);
        Assert.Equal("€0.29", pay.GetProductPrice("gems"));
        Assert.Equal(115, pay.GetProductLocalPriceCent("x", out _));
        Assert.Equal("", pay.GetProductPrice("nope"));
        // Reuses the variable that held EUR, so the USD below shows that the fallback is written
        // on the unknown-product path too.
        Assert.Equal(0, pay.GetProductLocalPriceCent("nope", out code));
        Assert.Equal("USD", code);
    }

    /// <summary>
    /// In binary floating point 0.29 * 100 is 28.999999999999996 and would floor to 28, hence
    /// decimal. 1.999 gives 199.9 and floors to 199. 21474836.47 lands exactly on int.MaxValue, and
    /// anything larger stays there instead of overflowing. Parsing uses the invariant culture so
    /// that the point is the decimal separator on any machine.
    /// </summary>
    [Theory]
    [InlineData("0.29", 29)]
    [InlineData("1.15", 115)]
    [InlineData("0.99", 99)]
    [InlineData("1.999", 199)]
    [InlineData("0", 0)]
    [InlineData("21474836.47", int.MaxValue)]
    [InlineData("99999999999", int.MaxValue)]
    public void Cents_are_floored_in_decimal_and_saturate(string price, int cents) =>
        Assert.Equal(cents, PaymentManager.PriceToCents(decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void A_second_request_while_buying_is_dropped_and_the_buy_dialog_completes_the_first()
    {
        using var data = new TempDir();
        using var host = new BridgeHost(Settings(data.Path, SandboxOutcome.Interactive));
        var script = new Script();
        PaymentManager pay = Start(host, script);
        pay.InitiatePurchase(Coins, "", script.Success, script.Failed);
        // With the Interactive outcome the purchase stays open until the dialog is answered, which
        // gives the second request a time when the bridge is surely busy.
        host.Until(() => SandboxOverlay.Get().IsModalShown, "the buy dialog");
        // Dropped without any callback: a failure report for this product would show up in the
        // exact list below.
        pay.InitiatePurchase("com.tavisk.noads", "", script.Success, script.Failed);
        Assert.True(SandboxOverlay.Get().PressConfirm());
        host.Until(() => !pay.IsInPurchase(), "the purchase to end");
        Assert.Equal(["success " + Coins, "delivered " + Coins], script.Seen);
        // A second Initialize changes nothing, not even the standing callback.
        var other = new Script();
        pay.Initialize(other.Standing);
        // The target of a delegate made from an instance method is that instance, so this shows
        // that the stored callback still belongs to the first script.
        Assert.Same(pay.processPurchaseCallback!.Target, script);
    }

    [Fact]
    public void A_throwing_script_callback_does_not_skip_the_bookkeeping()
    {
        using var data = new TempDir();
        using var host = new BridgeHost(Settings(data.Path, SandboxOutcome.Approve));
        var script = new Script();
        PaymentManager pay = Start(host, script);
        // The success callback runs before the standing one, so its exception comes at the point
        // where it could stop the delivery and the clean-up after it.
        pay.InitiatePurchase(Coins, "", _ => throw new InvalidOperationException("script error"), script.Failed);
        host.Until(() => script.Delivered.Count == 1, "the standing delivery after the failing callback");
        Assert.False(pay.IsInPurchase());
        // The stored callback is cleared even though it threw, so it cannot run again for a later
        // purchase. The purchase itself stays pending, because nobody confirmed it.
        Assert.Null(pay.purchaseSuccessCallback);
        Assert.Single(host.Sandboxes.Store.Pending);
        Assert.Contains(host.Lines, l => l.Contains("script error", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_buy_read_prices_with_the_currency_as_a_second_result_and_confirm()
    {
        using var data = new TempDir();
        using var host = new BridgeHost(Settings(data.Path, SandboxOutcome.Approve));
        // The scripts reach the bridge through MainApplication.paymentManager, so the application
        // is set up before any Lua runs.
        MainApplication.Instance.Init();
        using var lua = new LuaScriptMgr();
        lua.Register(GameLuaBindings.All);
        // The variable seen is global because the second chunk and GetFromLua read it, while pay
        // is local and has to be fetched again in each chunk.
        lua.DoString($$"""
            local pay = MainApplication.paymentManager
            seen = ""
            pay:Initialize(function(args)
                seen = seen .. "delivered " .. args.purchasedProduct.definition.id .. ";"
                pay:ConfirmPendingPurchase(args.purchasedProduct)
            end)
            """);
        host.Until(() => MainApplication.paymentManager!.IsInited(), "the store to initialise");
        // The out parameter of the C# method arrives in Lua as a second return value, hence two
        // names on the left. Both are globals so that the test can read them afterwards.
        lua.DoString($$"""
            local pay = MainApplication.paymentManager
            cents, currency = pay:GetProductLocalPriceCent("{{Coins}}")
            pay:InitiatePurchase("{{Coins}}", "lua", function(args) seen = seen .. "success;" end,
                function(product, reason) seen = seen .. reason end)
            """);
        host.Until(() => lua.GetFromLua<string>("seen")?.Contains("delivered", StringComparison.Ordinal) == true, "the delivery in Lua");
        Assert.Equal(99, lua.GetFromLua<int>("cents"));
        Assert.Equal("USD", lua.GetFromLua<string>("currency"));
        Assert.Equal("success;delivered " + Coins + ";", lua.GetFromLua<string>("seen"));
        // The Lua delivery callback confirmed the product while it was still running, and that
        // alone has to empty the pending list.
        Assert.Empty(host.Sandboxes.Store.Pending);
    }
}
