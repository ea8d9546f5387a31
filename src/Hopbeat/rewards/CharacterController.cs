using System.Globalization;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Rewards;

/// <summary>
/// The table of character records. It reads each record's stored values when it starts and can
/// save them; the values themselves drive nothing (the shop's prices are on its items).
/// </summary>
public sealed class CharacterController : Component
{
    public static CharacterController? instance;

    public CHARACTERS[] characters = Array.Empty<CHARACTERS>();

    static CharacterController()
    {
        GameStatics.Register(static () => instance = null);
    }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public override void Start()
    {
        foreach (var c in characters)
        {
            if (c is null)
            {
                continue;
            }
            _ = PrefsStore.GetInt(PrefKeys.CharacterVideo(c.ID), 0);
            _ = PrefsStore.GetInt(PrefKeys.CharacterCoin(c.ID), 0);
            _ = PrefsStore.GetInt(PrefKeys.CharacterLevel(c.ID), 0);
        }
    }

    public void SaveData()
    {
        foreach (var c in characters)
        {
            if (c is null)
            {
                continue;
            }
            PrefsStore.SetInt(PrefKeys.CharacterVideo(c.ID), c.VIDEO);
            PrefsStore.SetInt(PrefKeys.CharacterCoin(c.ID), c.COIN);
            PrefsStore.SetInt(PrefKeys.CharacterLevel(c.ID), c.LEVEL);
        }
        PrefsStore.Save();
    }
}
