/*
 * Carries one appearance request, which ActorAnima queues, compares with the current one to skip a
 * repeat, and clones to change just the mount.
 */
namespace Framework;

public sealed partial class ActorAnima
{
    /// <summary>One requested appearance: seven asset names (empty = no such part) and five scale factors.</summary>
    public sealed class LoadItem
    {
        public string body = "", face = "", hair = "", weapon = "", wing = "", mount = "", talis = "";
        public float bodySize, weaponSize, wingSize, mountSize, talisSize;

        public LoadItem Clone() => (LoadItem)MemberwiseClone();

        /// <summary>
        /// Sizes are compared exactly, so the slightest difference in a factor makes it a new
        /// appearance.
        /// </summary>
        public bool Equals(LoadItem? to) =>
            to != null && body == to.body && face == to.face && hair == to.hair && weapon == to.weapon && wing == to.wing
            && mount == to.mount && talis == to.talis && bodySize == to.bodySize && weaponSize == to.weaponSize
            && wingSize == to.wingSize && mountSize == to.mountSize && talisSize == to.talisSize;
    }
}
