/*
 * Holds the game's sound clips as data and hands them out by name; it plays nothing itself.
 * Callers reach it through App.instance.audioList, read a property and pass the clip to
 * AudioManager, which makes the sound source.
 */
using Quillbee.Engine;
using Quillbee.Engine.Audio;

namespace Quillbee.Core;

/// <summary>The nineteen sound clips of the game, set in the persistent scene's data.</summary>
public sealed class AudioClipList : Component
{
    /// <summary>
    /// The fields stay null until something assigns them, and no check here reports one left empty.
    /// </summary>
    public SoundClip? m_winSound;
    public SoundClip? m_failSound;
    public SoundClip? m_mouseDownSound;
    public SoundClip? m_mouseUpSound;
    public SoundClip? m_gameBGSound;
    public SoundClip? m_okSound;
    public SoundClip? m_warnSound;
    public SoundClip? m_getCoinSound;
    public SoundClip? m_coinFlySound;
    public SoundClip? m_playerDieSound;
    public SoundClip? m_playerRunSound;
    public SoundClip? m_playerAttackSound;
    public SoundClip? m_playerJumpSound;
    public SoundClip? m_enemyShootSound;
    public SoundClip? m_enemyDieSound;
    public SoundClip? m_hitSound;
    public SoundClip? m_openCageSound;
    public SoundClip? m_dropWaterSound;
    public SoundClip? m_carSound;

    /// <summary>
    /// Each property reads its field at every call, so a clip swapped at run time reaches the next
    /// caller, and an unset one comes back as null.
    /// </summary>
    public SoundClip? winSound => m_winSound;
    public SoundClip? failSound => m_failSound;
    public SoundClip? mouseDownSound => m_mouseDownSound;
    public SoundClip? mouseUpSound => m_mouseUpSound;
    /// <summary>
    /// Game.ToTitle reads this once per call and loops it through PlayMusic, so a replacement is
    /// heard only from the next ToTitle.
    /// </summary>
    public SoundClip? gameBGSound => m_gameBGSound;
    public SoundClip? okSound => m_okSound;
    public SoundClip? warnSound => m_warnSound;
    public SoundClip? getCoinSound => m_getCoinSound;
    public SoundClip? coinFlySound => m_coinFlySound;
    public SoundClip? playerDieSound => m_playerDieSound;
    public SoundClip? playerRunSound => m_playerRunSound;
    public SoundClip? playerAttackSound => m_playerAttackSound;
    public SoundClip? playerJumpSound => m_playerJumpSound;
    public SoundClip? enemyShootSound => m_enemyShootSound;
    public SoundClip? enemyDieSound => m_enemyDieSound;
    public SoundClip? hitSound => m_hitSound;
    public SoundClip? openCageSound => m_openCageSound;
    public SoundClip? dropWaterSound => m_dropWaterSound;
    public SoundClip? carSound => m_carSound;
}
