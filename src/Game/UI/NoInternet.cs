using System.Collections;
using Brainrow.Engine;
using Brainrow.Engine.Web;

namespace Brainrow.Game.UI;

/// <summary>The connectivity overlay: probes a configured address on a timer and covers the app while it fails.</summary>
public sealed class NoInternet : UIScreen
{
    public GameObject? dialogue;
    public float checkDelay = 10f;
    /// <summary>The probe address; empty turns the probe off.</summary>
    public string probeUrl = "";
    /// <summary>A request that has not answered after this long counts as a failure.</summary>
    public float requestTimeout = 10f;
    private WaitForSeconds? _checkDelayWFS;

    protected override void Awake()
    {
        dialogue?.SetActive(false);
        _checkDelayWFS = new WaitForSeconds(checkDelay);
        if (string.IsNullOrWhiteSpace(probeUrl))
        {
            Log.Info("Connectivity probe is off: no probe address is set.");
            return;
        }
        StartCoroutine(Probe());
    }

    private IEnumerator Probe()
    {
        while (true)
        {
            var request = WebRequests.Current.Get(probeUrl, TimeSpan.FromSeconds(requestTimeout));
            yield return new WaitUntil(() => request.isDone);
            bool ok = request.result == WebResult.Success;
            if (!ok && dialogue is { activeSelf: false }) Log.Info($"Connectivity probe failed ({request.result}: {request.error}).");
            dialogue?.SetActive(!ok);
            yield return _checkDelayWFS;
        }
    }
}
