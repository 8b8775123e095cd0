/*
 * Builds the widget trees of the coin shop, dog select, free coins, purchases and popup screens in
 * code, and stores each widget in the field its screen behaviour reads. Each public builder calls
 * Screen to get the behaviour and a panel, hangs named objects under that panel, and returns the
 * behaviour. Sliding screens get their upper and lower halves from SlidingPanels, and shop rows
 * share RowWidgets. Where fields are numbered, reflection pairs them with widgets by name, so
 * object names and field names must stay in step. The class's one static field is a read-only word
 * table.
 */
using static Scamperoo.Content.Screens;

namespace Scamperoo.Content;

/// <summary>The coin shop and the dog select screen, with every widget their behaviours name.</summary>
public static class ShopContent
{
    /// <summary>
    /// Indexed by the zero-based dog slot, so slot 0 gives "One" and slot 15 gives "Sixteen". The
    /// words form part of field names, so spelling and order matter, and a slot of 16 or more would
    /// run off the end and throw.
    /// </summary>
    static readonly string[] TickWords =
    {
        "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten", "Eleven", "Twelve",
        "Thirteen", "Fourteen", "Fifteen", "Sixteen",
    };

    /// <summary>The upper and lower panels of a sliding shop screen, and the advert backdrop below them if it has one.</summary>
    static (SceneObject Main, SceneObject Bottom, SceneObject? Ad) SlidingPanels(ShopSlidingMenu screen, SceneObject panel, string? backdrop)
    {
        // The chained assignment gives the screen its reference and keeps a local for the caller
        // to fill, so callers need not set mainPanel or bottomPanel themselves.
        var main = screen.mainPanel = Obj(panel, "MainPanel");
        var bottom = screen.bottomPanel = Obj(panel, "BottomPanel");
        bottom.transform.localPosition = new Vector3(0f, -400f, 0f);
        // A null backdrop means the screen has no advert object at all, and the caller gets null
        // for Ad. Otherwise the object is created hidden, 70 units below the bottom panel's origin
        // (-470 against -400).
        if (backdrop is null) return (main, bottom, null);
        var ad = Obj(panel, backdrop, active: false);
        ad.transform.localPosition = new Vector3(0f, -470f, 0f);
        return (main, bottom, ad);
    }

    /// <summary>
    /// titleModels may be null and is passed on as it is, so the screen has to cope without a
    /// manager.
    /// </summary>
    public static MenuCharacterSelect BuildCharacterSelect(SceneObject root, MenuTopBar bar, PetTitleCharacterManager? titleModels)
    {
        var s = Screen<MenuCharacterSelect>(root, "MenuCharacterSelect", bar, out var panel);
        s.showTopBar = true;
        s.CharacterBikeManager = titleModels;
        var (main, bottom, ad) = SlidingPanels(s, panel, "AdBot");
        s.adBot = ad;
        s.petHolder = Obj(panel, "PetHolder");

        s.CharacterScroll = Obj(main, "CharacterScroll", active: false);
        // Slots count from 0 while button names count from 1. Slot 2, for example, makes button
        // "Character3" with a hidden child "CharThreeTick", and both land in the fields of those
        // names.
        foreach (int slot in DogCatalogue.DogSlots)
        {
            var button = Btn(s.CharacterScroll, "Character" + (slot + 1));
            button.sceneObject.AddComponent<Image>().sprite = DogContent.Portrait(slot);
            var tick = Obj(button.sceneObject, "Char" + TickWords[slot] + "Tick", active: false);
            // The button's own name is the field name. GetField without flags finds only public
            // members, and the "!" checks nothing at run time, so renaming or hiding a field still
            // compiles but fails here with a null reference when the screen is built.
            var field = typeof(MenuCharacterSelect).GetField(button.name)!;
            field.SetValue(s, button);
            typeof(MenuCharacterSelect).GetField(tick.name)!.SetValue(s, tick);
        }

        s.nameTxt = Txt(main, "Name");
        s.petDescription = Txt(main, "Description");
        s.selected = Obj(main, "Selected", active: false);
        s.buyBtn = Btn(main, "BuyButton");
        s.costTxt = Txt(s.buyBtn.sceneObject, "Cost");
        s.coin = Img(s.buyBtn.sceneObject, "Coin");
        s.videoBtn = Btn(main, "VideoButton");
        s.videoTxt = Txt(s.videoBtn.sceneObject, "Count");

        s.BackButton = Btn(bottom, "BackButton");
        s.EquipButton = Btn(bottom, "EquipButton");
        // The lower panel has its own buy and video buttons with their own labels, separate from
        // those in the main panel, so a price or count has to be written to both sets to agree.
        s.lowerBuyBtn = Btn(bottom, "LowerBuyButton");
        s.lowerCostTxt = Txt(s.lowerBuyBtn.sceneObject, "Cost");
        s.lowerCoin = Img(s.lowerBuyBtn.sceneObject, "Coin");
        s.lowerVideoBtn = Btn(bottom, "LowerVideoButton");
        s.lowerVideoText = Txt(s.lowerVideoBtn.sceneObject, "Count");

        s.unlockPetPanel = Obj(panel, "UnlockPetPanel", active: false);
        s.unlockTypeSprite = Img(s.unlockPetPanel, "TokenKind");
        s.buyPetBtn = Btn(s.unlockPetPanel, "BuyGiftBox");
        s.closeUnlockPetPanel = Btn(s.unlockPetPanel, "CloseUnlockPanel");

        s.coinSprite = Sprite("coin");
        s.gemSprite = Sprite("gem");
        s.token1 = Sprite("token1");
        s.token2 = Sprite("token2");
        s.token3 = Sprite("token3");

        // RatePanel fills the object after it has been created inactive, so the rating panel stays
        // out of sight until something activates it.
        s.Rate1 = Obj(panel, "Rate1", active: false);
        RatePanel(s.Rate1);
        return s;
    }

    public static MenuShop BuildShop(SceneObject root, MenuTopBar bar)
    {
        var shop = Screen<MenuShop>(root, "MenuShop", bar, out var panel);
        shop.showTopBar = true;
        var (main, bottom, ad) = SlidingPanels(shop, panel, "AdIcon");
        shop.adIcon = ad;
        shop.videoWatchedObject = Obj(panel, "VideoWatched", active: false);

        // The header stays below the top bar however far the banner lifts the panels.
        var header = Obj(main, "Header");
        header.transform.localPosition = new Vector3(0f, 380f, 0f);
        var limit = header.AddComponent<ShopBannerHeadLimit>();
        // The limit marker hangs from the outer panel and not from main, so it stays put when main
        // slides. With main at the panel's origin the header sits at 380, 20 units under the limit
        // of 400. Parented to main, the marker would move with the header and limit nothing.
        limit.yLimit = Obj(panel, "HeaderLimit");
        limit.yLimit.transform.localPosition = new Vector3(0f, 400f, 0f);

        shop.booster1 = Booster(main, "Booster1");
        shop.booster2 = Booster(main, "Booster2");
        shop.powerUp1 = Upgrade(main, "PowerUp1");
        shop.powerUp2 = Upgrade(main, "PowerUp2");
        shop.powerUp3 = Upgrade(main, "PowerUp3");
        shop.powerUp4 = Upgrade(main, "PowerUp4");

        var b = bottom;
        shop.Back = Btn(b, "Back");
        shop.petSelectBtn = Btn(b, "Pets");
        shop.MoreCoins = Btn(b, "MoreCoins");
        shop.FreeCoins = Btn(b, "FreeCoins");
        shop.PrizeViewBtn = Btn(main, "PrizeView");
        shop.PrizeBuyBtn = Btn(main, "PrizeBuy");
        return shop;
    }

    public static MenuFreeCoinGem BuildFreeCoinGem(SceneObject root, MenuTopBar bar)
    {
        var free = Screen<MenuFreeCoinGem>(root, "MenuFreeCoinGem", bar, out var panel);
        free.showTopBar = true;
        var (main, bottom, ad) = SlidingPanels(free, panel, "AdIcon");
        free.adIcon = ad;
        free.videoWatchedObject = Obj(panel, "VideoWatched", active: false);
        free.WatchVideoCoin = Btn(main, "WatchVideoCoin");
        free.videoCoinsAmount = Txt(free.WatchVideoCoin.sceneObject, "Amount");
        free.WatchVideoGem = Btn(main, "WatchVideoGem");
        free.videoGemAmount = Txt(free.WatchVideoGem.sceneObject, "Amount");
        // The two like buttons have no field on the screen, so their clicks are wired here.
        // Without these listeners, nothing the builder hands over would lead the screen to them.
        var facebook = Btn(main, "LikeFacebook");
        facebook.onClick.AddListener(free.LikeFacebookOnClick);
        var twitter = Btn(main, "LikeTwitter");
        twitter.onClick.AddListener(free.LikeTwitterOnClick);
        free.Home = Btn(bottom, "Home");
        free.Pets = Btn(bottom, "Pets");
        free.Shop = Btn(bottom, "Shop");
        free.MoreCoins = Btn(bottom, "MoreCoins");
        return free;
    }

    /// <summary>The Divaz offer: a popup over the revive offer, its panel scaled in, never on the stack.</summary>
    public static MenuDivaz BuildDivaz(SceneObject root, MenuTopBar bar)
    {
        // Built without SlidingPanels, so mainPanel is set by hand and there is no lower panel;
        // showTopBar is left untouched.
        var divaz = Screen<MenuDivaz>(root, "MenuDivaz", bar, out var panel);
        divaz.mainPanel = Obj(panel, "MainPanel");
        divaz.ButtonBuy = Btn(divaz.mainPanel, "ButtonBuy");
        divaz.costText = Txt(divaz.ButtonBuy.sceneObject, "Cost");
        divaz.Gem = Obj(divaz.ButtonBuy.sceneObject, "Gem");
        divaz.ButtonClose = Btn(divaz.mainPanel, "ButtonClose");
        return divaz;
    }

    public static MenuPurchases BuildPurchases(SceneObject root, MenuTopBar bar)
    {
        var store = Screen<MenuPurchases>(root, "MenuPurchases", bar, out var panel);
        store.showTopBar = true;
        var (main, bottom, _) = SlidingPanels(store, panel, null);
        // The product list and the no-connection notice both start hidden, so neither shows until
        // one is activated.
        store.internet = Obj(main, "Products", active: false);
        store.noInternet = Obj(main, "NoConnection", active: false);
        store.videoWatchedObject = Obj(panel, "VideoWatched", active: false);
        store.messageBox = Obj(panel, "MessageBox", active: false);
        var fields = typeof(MenuPurchases);
        // Yields eleven name pairs: coinBtn1 to coinBtn6, gemBtn1 to gemBtn4, and the single
        // resourceBtn. For i = 3 the first range gives "coinBtn3" and "coinTxt3".
        foreach (var (button, text, n) in Enumerable.Range(1, 6).Select(i => ("coinBtn" + i, "coinTxt" + i, i))
                     .Concat(Enumerable.Range(1, 4).Select(i => ("gemBtn" + i, "gemTxt" + i, i)))
                     .Append(("resourceBtn", "resourceTxt", 0)))
        {
            // The button object carries its field's name, but each label object is called "Price"
            // and only its field is numbered. Both names must match public fields of
            // MenuPurchases, or the lookup returns null and the build throws.
            var b = Btn(store.internet, button);
            fields.GetField(button)!.SetValue(store, b);
            fields.GetField(text)!.SetValue(store, Txt(b.sceneObject, "Price"));
        }
        store.Back = Btn(bottom, "Back");
        store.Pets = Btn(bottom, "Pets");
        store.Shop = Btn(bottom, "Shop");
        store.Free = Btn(bottom, "Free");
        return store;
    }

    /// <summary>A not-enough popup: its scaling body, the shortfall line, three packs with prices, close.</summary>
    public static T BuildNotEnough<T>(SceneObject root, MenuTopBar bar, string name) where T : NotEnoughOffer, new()
    {
        // The caller picks both the popup type and its object name; everything below uses only
        // members of NotEnoughOffer, so one layout serves each derived offer.
        var popup = Screen<T>(root, name, bar, out var panel);
        popup.ScaleParent = Obj(panel, "ScaleParent");
        var body = popup.ScaleParent;
        popup.needAmountTxt = Txt(body, "NeedAmount");
        popup.ButtonClose = Btn(body, "ButtonClose");
        popup.ButtonBuy1 = Btn(body, "ButtonBuy1");
        popup.cost1 = Txt(popup.ButtonBuy1.sceneObject, "Cost");
        popup.ButtonBuy2 = Btn(body, "ButtonBuy2");
        popup.cost2 = Txt(popup.ButtonBuy2.sceneObject, "Cost");
        popup.ButtonBuy3 = Btn(body, "ButtonBuy3");
        popup.cost3 = Txt(popup.ButtonBuy3.sceneObject, "Cost");
        return popup;
    }

    /// <summary>What every shop row has: icon, title, description, price and its own buy button.</summary>
    static (Image, Text, Text, Text, Button) RowWidgets(SceneObject row) =>
        (Img(row, "Icon"), Txt(row, "Title"), Txt(row, "Description"), Txt(row, "Cost"), Btn(row, row.name + "Buy"));

    /// <summary>
    /// RowWidgets hands its parts back by position, and title, description and cost are all Text,
    /// so swapping two of them would compile and quietly put words in the wrong place. The buy
    /// button takes the row's name, as in "Booster1Buy".
    /// </summary>
    static ShopBoosterPanel Booster(SceneObject parent, string name)
    {
        var o = Obj(parent, name);
        var row = o.AddComponent<ShopBoosterPanel>();
        (row.icon, row.title, row.description, row.costTxt, row.buyBtn) = RowWidgets(o);
        row.amountTxt = Txt(o, "Owned");
        // Each booster row receives both pictures, whichever its name, so nothing here ties a row
        // to one booster.
        row.shield = Sprite("shield");
        row.boost = Sprite("boost");
        return row;
    }

    /// <summary>An upgrade row with one level bar per level the shop sells.</summary>
    static ShopPowerUpPanel Upgrade(SceneObject parent, string name)
    {
        var o = Obj(parent, name);
        var row = o.AddComponent<ShopPowerUpPanel>();
        (row.icon, row.title, row.description, row.costTxt, row.buyBtn) = RowWidgets(o);
        row.coin = Obj(o, "Coin");
        // Makes hidden bars "Bar0" up to MaxLevel - 1, so the array index equals the number in the
        // name. Select is lazy, and ToArray is what creates the objects, once each.
        row.bars = Enumerable.Range(0, ShopPowerUpPanel.MaxLevel).Select(i => (SceneObject?)Obj(o, "Bar" + i, active: false)).ToArray();
        row.coinMult = Sprite("coinMult");
        row.magnet = Sprite("magnet");
        row.spring = Sprite("spring");
        row.x2 = Sprite("x2");
        return row;
    }
}
