using System.Collections;
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Throws a burst of coins with 2D physics whenever gold is added to the wallet.</summary>
public partial class CoinCreator : Component
{
    public CoinInfo info = new();
    /// <summary>Coins per burst.</summary>
    public int amount = 10;
    public bool hasDelay = true;
    /// <summary>Seconds of game time between coins.</summary>
    public float delay = 0.01f;
    /// <summary>Seconds of game time after the last coin before the collector shows again.</summary>
    public float endDelay = 0.01f;
    public float minForce = 1f;
    public float maxForce = 10f;
    public float forceModifier = 1f;
    public float minTorque = 1f;
    public float maxTorque = 10f;
    public float torqueModifier = 1f;
    public float minScale = 0.5f;
    public float maxScale = 2f;

    private GoldManager? _wallet;

    protected override void Start()
    {
        _wallet = GoldManager.Instance;
        if (_wallet != null) Listen(_wallet.onGoldAdded, CreateCoins);
    }

    protected override void OnDestroy()
    {
        _wallet = null;
    }

    /// <summary>Starts a burst; bursts started while one runs go on side by side.</summary>
    public void CreateCoins()
    {
        if (!isActiveAndEnabled) return;
        StartCoroutine(Burst(delay, endDelay));
    }

    private IEnumerator Burst(float between, float after)
    {
        if (info.recolector is { destroyed: false } collector) collector.SetActive(false);
        for (var i = 0; i < amount; i++)
        {
            if (info.prefab != null)
            {
                var coin = Instantiate(info.prefab, info.container);
                Throw(coin);
            }
            if (hasDelay) yield return new WaitForSeconds(between);
        }
        yield return new WaitForSeconds(after);
        if (info.recolector is { destroyed: false } shownCollector) shownCollector.SetActive(true);
    }

    private void Throw(GameObject coin)
    {
        var random = Platform.Random;
        var a = random.Range(-1f, 1f);
        var f1 = random.Range(minForce, maxForce);
        var b = random.Range(-1f, 1f);
        var f2 = random.Range(minForce, maxForce);
        var body = coin.GetComponent<Rigidbody2D>();
        body?.AddForce(new Vector2(a * f1 * forceModifier, b * f2 * forceModifier));

        var c = random.Range(-1f, 1f);
        var t = random.Range(minTorque, maxTorque);
        body?.AddTorque(c * t * torqueModifier);

        var s = random.Range(minScale, maxScale);
        coin.transform.localScale = new Vector2(s, s);

        coin.GetComponent<CoinController>()?.SetValue(0);
    }
}
