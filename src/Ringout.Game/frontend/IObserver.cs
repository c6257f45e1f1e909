/// <summary>A screen that shows text from the language tables; told when the current table changes.</summary>
public interface IObserver
{
    void OnNotify();
}
