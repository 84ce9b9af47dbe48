/// <summary>What a shell rewarded video pays.</summary>
public enum GTARewardType
{
    NoVideo = 0,
    videoRewardCoins = 1,
    videoRewardCoinsDouble = 2,
    unlockWeapon = 3,
    unlockmissions = 4,
    fullhealthresume = 5,
}
