namespace NearMiss.Game.Rewards;

/// <summary>One stored test drive: the lent car and its end time in the packed 64-bit date form.</summary>
[Record]
public sealed class TestDriveEntry
{
    public int carIndex;
    public long endTimeBinary;
}

/// <summary>The stored form of every running test drive ("TestDriveData").</summary>
[Record]
public sealed class TestDriveDictWrapper
{
    public List<TestDriveEntry> entries = new();
}
