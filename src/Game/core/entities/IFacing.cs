/// <summary>A module that decides which way its fighter faces (true = facing right).</summary>
public interface IFacing
{
    bool GetFlip();
}
