namespace SkyQuarry.Engine;

/// <summary>The number a list is ordered by; a struct, so the sort calls it without a delegate.</summary>
internal interface ISortKey<in T>
{
    float Of(T item);
}
