/*
 * Fills a content source with the sample actors as bundles of JSON and texture bytes. AddTo first
 * stores the motion controllers and the dot texture, then passes each model to Prefab, which puts
 * it in a bundle of its own. Models refer to controllers by asset path only, so the path given to
 * a Build call has to match the one its controller was stored under.
 */
using System.Text;

namespace Content.Actors;

/// <summary>
/// The sample actors, made in code: a character of seven parts (body, face, hair, two weapons,
/// a wing, a talisman, a horse with its saddle point), three monsters, three effects and the
/// shadow. Each template goes into the bundle its asset name gives ("Actor/Body_Hero" lives in
/// "actor/body_hero.data"); controllers and shared textures sit in bundles of their own.
/// </summary>
public static class ActorContent
{
    /// <summary>
    /// Asset paths start with this root; bundle names do not.
    /// </summary>
    public const string Root = "Assets/Res/AssetBundle/";
    private const string Anim = Root + "Actor/Anim/";

    public const string Body = "Actor/Body_Hero", Face = "Actor/Face_Hero", Hair = "Actor/Hair_Hero";
    public const string Sword = "Actor/Weapon_Sword", Staff = "Actor/Weapon_Staff", Wing = "Actor/Wing_Angel";
    public const string Talisman = "Actor/Talis_Gem", Horse = "Actor/Mount_Horse";
    public const string Wolf = "Monster/Wolf", Golem = "Monster/Golem", Spider = "Monster/Spider";
    public const string HitSpark = "Effect/HitSpark", BuffRing = "Effect/BuffRing", Projectile = "Effect/Projectile";
    public const string Shadow = "Common/Shadow";

    public static void AddTo(ContentSource source)
    {
        var anim = source.AddBundle("actor/anim.data");
        // The file name is joined to the same Anim prefix that the models below use; a name
        // changed in one place only still compiles but leaves the model pointing at a missing
        // controller.
        void Ctrl(string file, Controller c) => anim.Assets.Add((Anim + file, Encoding.UTF8.GetBytes(c.ToJson())));
        Ctrl("human.json", Humanoid.Motions(Humanoid.Hero.HipHeight));
        Ctrl("golem.json", Humanoid.Motions(Humanoid.Stone.HipHeight));
        Ctrl("horse.json", Quadruped.Motions(Quadruped.Horse));
        Ctrl("wolf.json", Quadruped.Motions(Quadruped.Wolf));
        Ctrl("wing.json", Props.WingMotion());
        Ctrl("talisman.json", Props.TalismanMotion());
        Ctrl("pulse.json", Props.PulseMotion());
        source.AddBundle("effect/dot.data").Assets.Add((Props.DotTexture, Props.SoftDot()));

        // Body, face and hair share one controller and one set of proportions, so the pieces move
        // alike when worn together.
        Prefab(source, Body, Humanoid.Build("Body_Hero", Humanoid.Piece.Body, Humanoid.Hero, Anim + "human.json"));
        Prefab(source, Face, Humanoid.Build("Face_Hero", Humanoid.Piece.Face, Humanoid.Hero, Anim + "human.json"));
        Prefab(source, Hair, Humanoid.Build("Hair_Hero", Humanoid.Piece.Hair, Humanoid.Hero, Anim + "human.json"));
        Prefab(source, Golem, Humanoid.Build("Golem", Humanoid.Piece.Golem, Humanoid.Stone, Anim + "golem.json"));
        Prefab(source, Horse, Quadruped.Build("Mount_Horse", Quadruped.Horse, Anim + "horse.json"));
        Prefab(source, Wolf, Quadruped.Build("Wolf", Quadruped.Wolf, Anim + "wolf.json"));
        // The spider has no controller of its own and plays the wolf's, so a change to the wolf's
        // motions also changes the spider.
        Prefab(source, Spider, Quadruped.Build("Spider", Quadruped.Spider, Anim + "wolf.json"));
        Prefab(source, Sword, Props.Sword("Weapon_Sword"));
        Prefab(source, Staff, Props.Staff("Weapon_Staff"));
        Prefab(source, Wing, Props.Wing("Wing_Angel", Anim + "wing.json"));
        Prefab(source, Talisman, Props.Talisman("Talis_Gem", Anim + "talisman.json"));
        Prefab(source, HitSpark, Props.HitSpark("HitSpark"));
        Prefab(source, BuffRing, Props.BuffRing("BuffRing", Anim + "pulse.json"));
        Prefab(source, Projectile, Props.Projectile("Projectile"));
        // The shadow's texture travels in the same bundle as its prefab, under the very path the
        // model was given.
        var shadow = Prefab(source, Shadow, Props.Shadow("Shadow", Root + "Common/shadow.png"));
        shadow.Assets.Add((Root + "Common/shadow.png", Props.ShadowTexture()));
    }

    /// <summary>
    /// Only the bundle name is lowercased; the asset path keeps its case. "Monster/Wolf" becomes
    /// bundle "monster/wolf.data" holding "Assets/Res/AssetBundle/Monster/Wolf.prefab". The bundle
    /// is returned so that the caller can add further assets to it.
    /// </summary>
    private static ContentSource.BundleSource Prefab(ContentSource source, string assetName, Model model)
    {
        var b = source.AddBundle(assetName.ToLowerInvariant() + ".data");
        b.Assets.Add((Root + assetName + ".prefab", Encoding.UTF8.GetBytes(model.ToJson())));
        return b;
    }
}
