using System.Collections;
using System.Globalization;
using Game.Configs;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Rewards;

/// <summary>
/// Owner of the player's coins and magnets: loads both from the stored preferences once the boot data is ready
/// (the configured start items on the first run), adds to them, stores them and announces each change.
/// One per engine; a second one destroys its own object when created.
/// </summary>
public class PlayerItemsManager : Component
{
    // One owner per engine; engines are per thread (tests run engines side by side).
    [ThreadStatic] private static PlayerItemsManager? _instance;

    public static PlayerItemsManager? Instance =>
        _instance != null && !_instance.GameObject.IsDestroyed && _instance.GameObject.Engine == Engine.Current ? _instance : null;

    private int _playerCoins;
    private int _playerMagnets;
    private StartItems _startItems = new();

    /// <summary>Raised after coins were added, with the new total.</summary>
    public event Action<int>? onPlayerCoinsAdded;
    /// <summary>Raised after the magnet count changed, with the new total.</summary>
    public event Action<int>? onPlayerMagnetsChanged;

    public bool wasCoinsLoaded;
    public bool wasMagnetsLoaded;

    /// <summary>The settings the start items are read from; the application root's or the menu root's when null.</summary>
    public GameConfig? config;

    public int playerCoins => _playerCoins;
    public int playerMagnets => _playerMagnets;
    public bool wasItemsLoaded => wasCoinsLoaded && wasMagnetsLoaded;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void Start()
    {
        if (_instance == this) StartCoroutine(Load_Co());
    }

    protected override void OnDestroy()
    {
        onPlayerCoinsAdded = null;
        onPlayerMagnetsChanged = null;
        if (_instance == this) _instance = null;
    }

    /// <summary>Adds <paramref name="count"/> coins (the total stays at the 32-bit maximum), stores the total, then announces it.</summary>
    public void AddCoins(int count)
    {
        _playerCoins = Grow(_playerCoins, count);
        // stored before anyone animates it: quitting during the burst keeps the grant
        PlayerPrefs.SetInt(CommonStrings.PlayerCoinsKey, _playerCoins);
        onPlayerCoinsAdded?.Invoke(_playerCoins);
    }

    /// <summary>Adds <paramref name="count"/> magnets (the total stays at the 32-bit maximum), stores the total, then announces it.</summary>
    public void AddMagnets(int count)
    {
        _playerMagnets = Grow(_playerMagnets, count);
        PlayerPrefs.SetInt(CommonStrings.PlayerMagnetsKey, _playerMagnets);
        onPlayerMagnetsChanged?.Invoke(_playerMagnets);
    }

    private static int Grow(int total, int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "Item counts only grow.");
        return (int)Math.Min((long)total + count, int.MaxValue);
    }

    private IEnumerator Load_Co()
    {
        while (!RewardServices.IsDataReady) yield return null;
        var settings = config ?? RewardServices.Config;
        _startItems = settings?.GetPlayerStartItems() ?? new StartItems();
        _playerCoins = LoadCount(CommonStrings.PlayerCoinsKey, _startItems.coins);
        wasCoinsLoaded = true;
        _playerMagnets = LoadCount(CommonStrings.PlayerMagnetsKey, _startItems.magnets);
        wasMagnetsLoaded = true;
    }

    /// <summary>
    /// The stored count under <paramref name="key"/>; the start value (stored at once) when there is none. A value
    /// that is not a whole number (an edited or damaged file) reads as 0 with a warning and is stored as 0.
    /// </summary>
    internal static int LoadCount(string key, int startValue)
    {
        if (!PlayerPrefs.HasKey(key))
        {
            PlayerPrefs.SetInt(key, startValue);
            return startValue;
        }
        // two different fallbacks tell a stored integer from a value of another kind
        int value = PlayerPrefs.GetInt(key, 0);
        if (value == PlayerPrefs.GetInt(key, 1)) return value;
        string text = PlayerPrefs.GetString(key, "");
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 0)
        {
            PlayerPrefs.SetInt(key, value);
            return value;
        }
        Debug.LogWarning("[Items] The stored \"" + key + "\" is not a whole number; it reads as 0.");
        PlayerPrefs.SetInt(key, 0);
        return 0;
    }
}
