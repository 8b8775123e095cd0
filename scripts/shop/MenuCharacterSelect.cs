/*
 * Keeps one dog on display, its slot held in prevCharSelected, and draws it in two steps:
 * MakeCharacter settles the model, then ShowDog writes the name, price and video lines. Show
 * begins with the saved dog and the dog buttons pass their own slot. Prices and ownership come
 * from DogCatalogue, balances and the current dog from SaveData, so a purchase must write those
 * before it redraws. BuyClick selects, charges, opens the unlock panel or leaves for the store.
 * The exits destroy the model in the callback of the hide, and the missing model makes the next
 * Show build a new one.
 */
using System.Collections;
using System.Globalization;
using static LXUtility;

/// <summary>
/// The dog select screen: the fifteen dog buttons with their owned ticks, the chosen dog turning on its stand,
/// and the price line that buys, selects, or explains how a dog is unlocked (coins, gems, tokens or videos).
/// </summary>
public class MenuCharacterSelect : ShopSlidingMenu
{
    public const string MenuName = "Character Select";
    /// <summary>
    /// Replaces the catalogue text of slot 5 when ShowDog runs as a refresh, that is, through
    /// UpdateButtons.
    /// </summary>
    const string MollyRefreshDescription = "This labro-doable puppy loves running around.";
    static readonly Vector3 StandPosition = new(0.2484f, -0.0545f, -1.2199f);
    /// <summary>
    /// Used for slots 8, 9 and 11 to 15; the other dogs stay at StandPosition. Both are local to
    /// petHolder when there is one.
    /// </summary>
    static readonly Vector3 SecondStandPosition = new(0.2411f, -0.0547f, -1.2212f);
    static readonly Vector3 StandEuler = new(8.4f, 155.8f, 354.4f);
    const float StandScale = 0.05f;

    /// <summary>
    /// The names count from one and the slots from zero: Character1 is slot 0 and Character12 is
    /// slot 11. Character11 is absent because slot 10 holds no dog.
    /// </summary>
    public Button? Character1, Character2, Character3, Character4, Character5, Character6, Character7, Character8,
        Character9, Character10, Character12, Character13, Character14, Character15, Character16;
    public SceneObject? CharOneTick, CharTwoTick, CharThreeTick, CharFourTick, CharFiveTick, CharSixTick, CharSevenTick,
        CharEightTick, CharNineTick, CharTenTick, CharTwelveTick, CharThirteenTick, CharFourteenTick, CharFifteenTick, CharSixteenTick;
    public SceneObject? CharacterScroll;

    public Button? BackButton, EquipButton, buyBtn, lowerBuyBtn, videoBtn, lowerVideoBtn;
    public SceneObject? selected;
    public SceneObject? adBot;
    public SceneObject? petHolder;
    public PetTitleCharacterManager? CharacterBikeManager;
    public SceneObject? Rate1;
    /// <summary>
    /// Update turns the model only while this is true.
    /// </summary>
    public bool bikesSelected;

    public Text? nameTxt, petDescription, costTxt, lowerCostTxt, videoTxt, lowerVideoText;
    public Image? coin, lowerCoin, unlockTypeSprite;
    public SceneObject? unlockPetPanel;
    public Button? buyPetBtn, closeUnlockPetPanel;
    public Sprite? coinSprite, gemSprite, token1, token2, token3;

    /// <summary>
    /// The model instance this screen created, or null when there is none; null is what tells
    /// MakeCharacter to build one.
    /// </summary>
    public SceneObject? bikeOrCharacter;
    /// <summary>
    /// The slot on display, which need not be the saved current dog. BuyClick and UpdateButtons act
    /// on it; at -1 the catalogue finds no entry and both leave the dog line alone.
    /// </summary>
    public int prevCharSelected = -1;
    /// <summary>
    /// False for two seconds after a gift box press has gone through, which blocks a second
    /// purchase.
    /// </summary>
    public bool canBuyGiftBox = true;

    protected override SceneObject? AdBackdrop => adBot;

    protected override void Start()
    {
        Wire(BackButton, BackButtonOnClick);
        Wire(Character1, Character1OnPress);
        Wire(Character2, Character2OnPress);
        Wire(Character3, Character3OnPress);
        Wire(Character4, Character4OnPress);
        Wire(Character5, Character5OnPress);
        Wire(Character6, Character6OnPress);
        Wire(Character7, Character7OnPress);
        Wire(Character8, Character8OnPress);
        Wire(Character9, Character9OnPress);
        Wire(Character10, Character10OnPress);
        Wire(Character12, Character12OnPress);
        Wire(Character13, Character13OnPress);
        Wire(Character14, Character14OnPress);
        Wire(Character15, Character15OnPress);
        Wire(Character16, Character16OnPress);
        Wire(EquipButton, EquipOnPress);
        // The upper and lower buttons share one handler, for buying and for videos alike, so each
        // pair behaves the same.
        Wire(buyBtn, BuyClick);
        Wire(lowerBuyBtn, BuyClick);
        Wire(videoBtn, WatchCharacterUnlockVideo);
        Wire(lowerVideoBtn, WatchCharacterUnlockVideo);
        Wire(buyPetBtn, BuyPetBtnClick);
        Wire(closeUnlockPetPanel, CloseUnlockPetPanelClick);
        StorePanelPositions();
    }

    /// <summary>
    /// Each handler passes its button number minus one as the slot. Costume 0 is used for a press;
    /// the costume kept in TempData is used by Show.
    /// </summary>
    public void Character1OnPress() => MakeCharacter(0, 0);
    public void Character2OnPress() => MakeCharacter(1, 0);
    public void Character3OnPress() => MakeCharacter(2, 0);
    public void Character4OnPress() => MakeCharacter(3, 0);
    public void Character5OnPress() => MakeCharacter(4, 0);
    public void Character6OnPress() => MakeCharacter(5, 0);
    public void Character7OnPress() => MakeCharacter(6, 0);
    public void Character8OnPress() => MakeCharacter(7, 0);
    public void Character9OnPress() => MakeCharacter(8, 0);
    public void Character10OnPress() => MakeCharacter(9, 0);
    public void Character12OnPress() => MakeCharacter(11, 0);
    public void Character13OnPress() => MakeCharacter(12, 0);
    public void Character14OnPress() => MakeCharacter(13, 0);
    public void Character15OnPress() => MakeCharacter(14, 0);
    public void Character16OnPress() => MakeCharacter(15, 0);

    /// <summary>The button of a dog slot; none for the empty slot.</summary>
    public Button? ButtonOf(int slot) => slot switch
    {
        0 => Character1,
        1 => Character2,
        2 => Character3,
        3 => Character4,
        4 => Character5,
        5 => Character6,
        6 => Character7,
        7 => Character8,
        8 => Character9,
        9 => Character10,
        11 => Character12,
        12 => Character13,
        13 => Character14,
        14 => Character15,
        15 => Character16,
        _ => null,
    };

    /// <summary>The owned tick of a dog slot; none for the empty slot.</summary>
    public SceneObject? TickOf(int slot) => slot switch
    {
        0 => CharOneTick,
        1 => CharTwoTick,
        2 => CharThreeTick,
        3 => CharFourTick,
        4 => CharFiveTick,
        5 => CharSixTick,
        6 => CharSevenTick,
        7 => CharEightTick,
        8 => CharNineTick,
        9 => CharTenTick,
        11 => CharTwelveTick,
        12 => CharThirteenTick,
        13 => CharFourteenTick,
        14 => CharFifteenTick,
        15 => CharSixteenTick,
        _ => null,
    };

    // ----- screen -----

    public override void Show()
    {
        base.Show();
        GameAudioController.PlayMainMusic();
        Analytics.LogEvent("CharacterSelect");
        if (CharacterScroll != null) CharacterScroll.SetActive(true);
        // This may repair the save: a locked or invalid dog is replaced by slot 0 and stored, so
        // the isCurrent test in MakeCharacter agrees with the slot passed to it.
        int current = DogCatalogue.CheckedCurrentDog();
        // Set before MakeCharacter, so the id counts as unchanged: the manager's characters are
        // not cleared, and a model is built only if none is standing.
        prevCharSelected = current;
        MakeCharacter(current, TempData.CurrentCharacterCostume);
        AnimatedShow();
        SetTicks();
        StartCameraTransition();
        // The price variant is read at each display; this show's dog line already used the stored one.
        LXConsentForm.isGermany = PluginInterface.HouseAdInstance.m_CountryCode == "DE";
    }

    public override void StartCameraTransition()
    {
        var run = csBrollyhop.Instance;
        if (run != null) run.ApplyInstantCameraTransform(CutsceneCameraTransform.MAIN_MENU_FIRST_PLAY, true);
    }

    public override void GemClick() => LeaveForStore();
    public override void CoinClick() => LeaveForStore();

    void LeaveForStore()
    {
        if (CharacterBikeManager != null) CharacterBikeManager.DestroyAll();
        HideUnlessAnimating(() =>
        {
            DestroyModel();
            Menus?.DisplayPurchaseMenu(MenuName);
        });
    }

    public void BackButtonOnClick()
    {
        if (CharacterBikeManager != null) CharacterBikeManager.DestroyAll();
        HideUnlessAnimating(() =>
        {
            DestroyModel();
            Menus?.ClearToMainMenu();
        });
    }

    public override void OnBackButtonPressed()
    {
        // An open rating panel takes the first back press; the next one leaves the screen.
        if (Rate1 != null && Rate1.activeInHierarchy)
        {
            Rate1.SetActive(false);
            return;
        }
        BackButtonOnClick();
    }

    /// <summary>The owned dog's button: on to the shopping list, from which the run starts. The selection stays.</summary>
    public void EquipOnPress() => HideUnlessAnimating(() =>
    {
        DestroyModel();
        var m = Menus;
        if (m == null) return;
        m.PopMenu();
        m.DisplayShoppingList();
    });

    // ----- the dog on the stand -----

    public void MakeCharacter(int id, int costume)
    {
        bool isCurrent = id == SaveData.CurrentCharacter;
        if (selected != null) selected.SetActive(isCurrent);
        // Shown for every dog that is not the current one, owned or not, because BuyClick on an
        // owned dog selects it.
        SetShown(buyBtn, !isCurrent);

        // The same dog keeps its model. After a purchase, for example, the id equals
        // prevCharSelected, so only the marker, buttons and texts change. A different costume
        // alone does not cause a rebuild either.
        if (id != prevCharSelected || bikeOrCharacter == null)
        {
            DestroyModel();
            if (id != prevCharSelected)
            {
                if (CharacterBikeManager != null) CharacterBikeManager.ClearCharacters();
                prevCharSelected = id;
            }
            BuildModel(id, costume);
        }

        // ShowDog overwrites both icons with the dog's own; the coin stays only for an id without
        // a dog, where ShowDog returns early.
        if (coin != null) coin.sprite = coinSprite;
        if (lowerCoin != null) lowerCoin.sprite = coinSprite;
        // Has to follow BuildModel, which places every new model at StandPosition.
        if (bikeOrCharacter != null && id is 8 or 9 or (>= 11 and <= 15))
            bikeOrCharacter.transform.localPosition = SecondStandPosition;

        ShowDog(id, refresh: false);
    }

    /// <summary>
    /// Any early return leaves bikeOrCharacter null, so the next MakeCharacter call tries again.
    /// </summary>
    void BuildModel(int id, int costume)
    {
        var record = CharacterBikeManager != null ? CharacterBikeManager.GetCharacter(id, costume) : null;
        if (record is null) return;
        if (!record.IsLoaded()) record.Load();
        // Checked a second time because Load may not have succeeded, and ObjectData is used right
        // after.
        if (!record.IsLoaded()) return;
        var model = EngineObject.Instantiate(record.ObjectData!);
        // Parent first, then set the local values, so that they are measured from the holder.
        if (petHolder != null) model.transform.SetParent(petHolder.transform, false);
        model.transform.localPosition = StandPosition;
        model.transform.localScale = Vector3.one * StandScale;
        model.transform.localRotation = Quaternion.Euler(StandEuler);
        bikeOrCharacter = model;
    }

    void DestroyModel()
    {
        if (bikeOrCharacter != null) EngineObject.Destroy(bikeOrCharacter);
        // Clearing the field matters as much as the destroy call: MakeCharacter reads null as
        // "build a model".
        bikeOrCharacter = null;
    }

    protected override void Update()
    {
        KeepAboveBanner();
        // One degree per frame, so a full turn takes 360 frames, or six seconds at 60 frames a
        // second. Turning about the world's up axis keeps the tilt from StandEuler steady.
        if (bikesSelected && Panel != null && Panel.activeInHierarchy && bikeOrCharacter != null)
            bikeOrCharacter.transform.Rotate(Vector3.up, 1f, Space.World);
    }

    /// <summary>Sets the layer of an object and of everything below it.</summary>
    public static void MoveToLayer(Transform root, int layer)
    {
        root.sceneObject.layer = layer;
        for (int i = 0; i < root.childCount; i++) MoveToLayer(root.GetChild(i), layer);
    }

    // ----- the price line -----

    /// <summary>Name, price icon, price line and video line of the dog on display.</summary>
    void ShowDog(int slot, bool refresh)
    {
        var dog = DogCatalogue.Get(slot);
        if (dog == null || !dog.IsDog) return;
        // Read once and passed on, so the icon and the number beside it follow the same price
        // variant.
        bool germany = DogCatalogue.GermanVariant;
        if (nameTxt != null) nameTxt.text = dog.Name!;
        if (petDescription != null) petDescription.text = refresh && slot == 5 ? MollyRefreshDescription : dog.Description!;

        // Daisy (slot 6) shows a kind 2 token normally and a gem in the German variant. Molly
        // (slot 5) has a gem price of 0 and shows a token in both.
        var icon = DogCatalogue.KindOf(slot, germany) switch
        {
            DogPriceKind.Gems => gemSprite,
            DogPriceKind.Tokens => TokenSprite(dog.TokenKind),
            _ => coinSprite,
        };
        if (coin != null) coin.sprite = icon;
        if (lowerCoin != null) lowerCoin.sprite = icon;
        // The unlock panel's icon shows the token kind even where the dog costs gems; a coin dog
        // leaves it unchanged.
        if (dog.TokenKind != 0 && unlockTypeSprite != null) unlockTypeSprite.sprite = TokenSprite(dog.TokenKind);

        bool owned = DogCatalogue.IsOwned(slot);
        // For an owned dog the number is ignored. For a locked Molly with 10 tokens held it is 25
        // - 10 = 15, while Zezaz shows the full 50 whatever is held.
        SetUpCharacterBuyButton(owned, DogCatalogue.ShownPrice(slot, germany));

        bool videos = dog.VideoCount > 0 && !owned;
        SetShown(videoBtn, videos);
        SetShown(lowerVideoBtn, videos);
        if (dog.VideoCount > 0)
        {
            // The watched count is one total shared by all dogs, set against this dog's own step:
            // 12 watched reads "12 / 20" for Roxy and "12 / 30" for Buster.
            string line = csBrollyhop.CharVideosWatched.ToString(CultureInfo.InvariantCulture) + " / " + dog.VideoCount.ToString(CultureInfo.InvariantCulture);
            if (videoTxt != null) videoTxt.text = line;
            if (lowerVideoText != null) lowerVideoText.text = line;
        }
    }

    Sprite? TokenSprite(int kind) => kind switch { 1 => token1, 2 => token2, 3 => token3, _ => null };

    /// <summary>
    /// Leaves buyBtn alone, since that button depends on which dog is current and is set by
    /// MakeCharacter.
    /// </summary>
    public void SetUpCharacterBuyButton(bool characterUnlocked, int characterCost)
    {
        string text = characterUnlocked ? "Select" : CommaCode(characterCost);
        if (costTxt != null) costTxt.text = text;
        if (lowerCostTxt != null) lowerCostTxt.text = text;
        SetShown(coin, !characterUnlocked);
        SetShown(lowerCoin, !characterUnlocked);
        SetShown(lowerBuyBtn, !characterUnlocked);
        SetShown(EquipButton, characterUnlocked);
    }

    /// <summary>The number as plain digits, without grouping.</summary>
    public string CommaCode(int val) => val.ToString(CultureInfo.InvariantCulture);

    /// <summary>After a character video: the line of the dog on display and every tick, without touching the model.</summary>
    public void UpdateButtons()
    {
        ShowDog(prevCharSelected, refresh: true);
        SetTicks();
    }

    void SetTicks()
    {
        foreach (int slot in DogCatalogue.DogSlots)
        {
            var tick = TickOf(slot);
            // Written for owned and locked dogs alike, so a tick always matches the saved flag
            // after this runs.
            if (tick != null) tick.SetActive(DogCatalogue.IsOwned(slot));
        }
    }

    // ----- buying -----

    public void BuyClick()
    {
        int slot = prevCharSelected;
        var dog = DogCatalogue.Get(slot);
        if (dog == null || !dog.IsDog) return;
        // An owned dog is selected without payment. The upper button leads here, as the lower one
        // is hidden for owned dogs.
        if (DogCatalogue.IsOwned(slot))
        {
            SaveData.CurrentCharacter = slot;
            MakeCharacter(slot, 0);
            GameAudioController.PlayEquip();
            return;
        }

        // A coin or gem case whose balance test fails drops to default and opens the store. Roxy
        // costs 25000: a balance of exactly 25000 buys her and leaves 0, while 24999 goes to the
        // store. Token dogs are not bought here; they open the unlock panel.
        switch (DogCatalogue.KindOf(slot))
        {
            case DogPriceKind.Coins when SaveData.Coins >= dog.CoinPrice:
                SaveData.Coins -= dog.CoinPrice;
                // Only coin purchases count towards the spending missions.
                Mission.AddProgressToMissions(MissionType.SpendCoins, dog.CoinPrice);
                Bought(dog);
                return;
            case DogPriceKind.Tokens:
                if (unlockPetPanel != null) unlockPetPanel.SetActive(true);
                return;
            case DogPriceKind.Gems when SaveData.Gems >= dog.GemPrice:
                SaveData.Gems -= dog.GemPrice;
                Bought(dog);
                return;
            default:
                NotEnoughtMoney(true);
                return;
        }
    }

    void Bought(DogInfo dog)
    {
        // Ownership and the current dog are both saved before MakeCharacter, which reads them to
        // choose between "Select" and a price and to hide the buy button.
        DogCatalogue.SetOwned(dog.Slot);
        Analytics.LogEvent("Purchase", "Character", dog.AnalyticsName!);
        SaveData.CurrentCharacter = dog.Slot;
        MakeCharacter(dog.Slot, 0);
        SetTicks();
        // Both counters must be above their limits, not equal to them, and AskedToRate must still
        // be 0.
        if (SaveData.AskedToRate == 0 && SaveData.TotalRuns > TempData.rateRuns && SaveData.NumTimesPlayed > TempData.rateOpens)
        {
            var rate = Rate1 != null ? Rate1.GetComponent<Rate1>() : null;
            if (rate != null) rate.Open();
        }
    }

    /// <summary>Too few coins or gems: off to the store (or the coin shop), once the slide is over.</summary>
    public void NotEnoughtMoney(bool canBuy)
    {
        // A press during a slide is dropped, so a second hide is not started.
        if (m_Animating) return;
        AnimatedHide(() =>
        {
            DestroyModel();
            if (canBuy) Menus?.DisplayPurchaseMenu(MenuName);
            else Menus?.DisplayShopMenu();
        });
    }

    public void CloseUnlockPetPanelClick()
    {
        if (unlockPetPanel != null) unlockPetPanel.SetActive(false);
    }

    /// <summary>The unlock panel's gift box, which may hold tokens. One purchase per two seconds.</summary>
    public void BuyPetBtnClick()
    {
        if (!canBuyGiftBox) return;
        if (SaveData.Coins >= SaveData.GiftBoxCost)
        {
            if (!m_Animating)
            {
                // A refused purchase returns before the lock below is set, so the player can press
                // again at once.
                if (!MenuGiftBox.Buy(SaveData.GiftBoxCost)) return;
                AnimatedHide(() => LeaveUnlockPanel(MenuGiftBox.OpenBought));
            }
        }
        else AnimatedHide(() => LeaveUnlockPanel(m => m.DisplayPurchaseMenu(MenuName)));
        canBuyGiftBox = false;
        StartSequence(ReactivateGiftBuyButton());
    }

    /// <summary>
    /// Clears the model and the panel before the next menu opens, so neither is left over when this
    /// screen is shown again.
    /// </summary>
    void LeaveUnlockPanel(Action<NMenuManager> open)
    {
        DestroyModel();
        if (unlockPetPanel != null) unlockPetPanel.SetActive(false);
        var m = Menus;
        if (m != null) open(m);
    }

    public IEnumerator ReactivateGiftBuyButton()
    {
        yield return new WaitForSeconds(2f);
        // This is where the class lifts the lock, so the sequence has to run to its end before
        // another gift box can be bought.
        canBuyGiftBox = true;
    }

    /// <summary>One more video on the unlock ladder; the video flow refreshes this screen when it pays.</summary>
    public void WatchCharacterUnlockVideo()
    {
        var videos = VideoRewardHelper.Instance;
        // Nothing is redrawn here, because the count changes only later; UpdateButtons then
        // rewrites the dog line and the ticks.
        if (videos != null) videos.WatchVideoCharacterUnlock();
    }
}
