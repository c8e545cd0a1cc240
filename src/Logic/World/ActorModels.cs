namespace Logic;

/// <summary>The model parts the sample actors wear (templates of the shipped actor content).</summary>
public static class ActorModels
{
    public const string Body = "Actor/Body_Hero", Face = "Actor/Face_Hero", Hair = "Actor/Hair_Hero";
    public const string Sword = "Actor/Weapon_Sword", Staff = "Actor/Weapon_Staff", Wing = "Actor/Wing_Angel";
    public const string Talisman = "Actor/Talis_Gem";
    public const string HitSpark = "Effect/HitSpark", BuffRing = "Effect/BuffRing";
    /// <summary>The model of a monster row whose model is missing from the content.</summary>
    public const string FallbackMonster = "Monster/Wolf";

    /// <summary>The animator states of the two skills ("skill1", "skill2" in the skill table).</summary>
    public static int SkillState(string anima) => anima == "skill2" ? 12 : 11;
}
