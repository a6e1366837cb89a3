using System.Collections;
using LaneRally.Engine;

namespace LaneRally.Game.Gameplay;

// GameManagerLocal: the coin sound, rising with a run of coins.
public partial class GameManagerLocal
{
    public bool checkCoinCall;

    Coroutine? _coinReset;

    /// <summary>A coin: the sound rises a quarter tone-step per coin in a run of coins less than 2 s apart, up to 3.0.</summary>
    public void PlayCoinSound()
    {
        if (checkCoinCall)
        {
            if (coinCollectSound != null && coinCollectSound.Pitch < 3.0f) coinCollectSound.Pitch += 0.25f;
            StopCoroutine(_coinReset);
        }
        coinCollectSound?.Play();
        checkCoinCall = true;
        _coinReset = StartCoroutine(_checkCoinCall());
    }

    public IEnumerator _checkCoinCall()
    {
        yield return new WaitForSeconds(2f);
        checkCoinCall = false;
        if (coinCollectSound != null) coinCollectSound.Pitch = 1.0f;
    }
}
