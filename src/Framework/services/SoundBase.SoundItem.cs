using Engine;

namespace Framework;

public sealed partial class SoundBase
{
    /// <summary>One sound on its own child node of "SoundMgr", with its own audio source; a pool item.</summary>
    public sealed class SoundItem : Component, IObjectPoolItem
    {
        public const float FadeSeconds = 0.5f;

        public string path = "";
        public string ext = "";
        public string res = "";
        public string ab = "";
        public int endtime = -1;
        public bool isPause;
        public AudioSource? source;
        internal SoundBase? owner;
        // Bumped whenever the item starts another sound or goes back to the pool, so a clip that
        // arrives for an earlier use is dropped instead of playing on a stranger's item.
        private int _use;

        /// <summary>A sound path must have an extension ("ui/click.ogg"); anything else plays nothing.</summary>
        internal static void CheckPath(string path)
        {
            int dot = path?.LastIndexOf('.') ?? -1;
            if (dot <= 0 || dot == path!.Length - 1)
                throw new ArgumentException("Sound path without an extension: '" + path + "'.", nameof(path));
        }

        /// <summary>
        /// Plays <paramref name="path"/>: <paramref name="length"/> ms per play, <paramref name="loop"/>
        /// repeats after the first (-1 endless). The end is provisional until the clip arrives.
        /// </summary>
        public void PlaySound(string path, int length, int loop, float volume)
        {
            CheckPath(path);
            int dot = path.LastIndexOf('.');
            // A new sound on a used item: let go of the previous clip first.
            if (!string.IsNullOrEmpty(res)) ReleaseClip();
            this.path = path[..dot];
            ext = path[dot..];
            isPause = false;
            if (AppConfig.ins.IsEditor)
            {
                res = "Res/Sound/" + path;
                ab = "";
            }
            else
            {
                res = "Assets/Res/Sound/" + path;
                ab = "sound/" + this.path.ToLowerInvariant() + ".data";
            }
            source ??= Node.GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
            source.CancelFade();
            source.Loop = loop != 0;
            source.Volume = volume;
            endtime = SoundBase.Now + length;

            int use = ++_use;
            var mgr = ResMgr.ins;
            if (mgr == null) return;
            mgr.LoadRes(res, ab, obj =>
            {
                if (use != _use || !IsAlive) return;
                if (obj is not AudioClip clip)
                {
                    Loger.Error("Sound not loaded: " + res);
                    return;
                }
                endtime = loop == -1 ? -1 : SoundBase.Now + length * (loop + 1);
                source.Clip = clip;
                if (!isPause) source.Play();
            }, isUsePool: false, autoRemoveAB: true, isRemoveResOnZeroUsed: true);
        }

        /// <summary>True silences the sound; false plays it again from the start.</summary>
        public void Pause(bool isPause)
        {
            this.isPause = isPause;
            if (source == null) return;
            if (isPause) source.Stop();
            else if (source.Clip != null) source.Play();
        }

        public void SetVolume(float value)
        {
            if (source != null) source.Volume = value;
        }

        /// <summary>Whether an effect has reached its end on the game clock.</summary>
        public bool Check() => endtime != -1 && SoundBase.Now >= endtime;

        /// <summary>Fades the volume to 0 over half a second, then returns the item to <paramref name="pool"/>.</summary>
        public void FadeOut(ObjectPool<SoundItem> pool)
        {
            // A clip still loading must not start playing during or after the fade.
            isPause = true;
            if (source == null || !source.IsPlaying)
            {
                pool.Release(this);
                return;
            }
            int use = _use;
            source.FadeVolume(0, FadeSeconds, () =>
            {
                if (use == _use) pool.Release(this);
            });
        }

        public void Init()
        {
            if (IsAlive) Node.SetActive(true);
        }

        public void Clear()
        {
            _use++;
            if (source != null)
            {
                source.CancelFade();
                source.Stop();
                source.Clip = null;
            }
            ReleaseClip();
            endtime = -1;
            isPause = false;
            if (IsAlive) Node.SetActive(false);
        }

        private void ReleaseClip()
        {
            if (string.IsNullOrEmpty(res)) return;
            if (owner == null || !owner.ClipInUse(this, res, ab)) ResMgr.ins?.ClearResItem(res, ab);
            res = "";
            ab = "";
        }
    }
}
