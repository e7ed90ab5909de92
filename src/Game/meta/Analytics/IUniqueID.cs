/// <summary>A scene object's stable id, for reports that name the object a racer ran into.</summary>
public interface IUniqueID
{
    string GetUID();
}
