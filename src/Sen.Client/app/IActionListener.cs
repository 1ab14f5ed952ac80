namespace Sen.Client;

/// <summary>An object whose <c>perform(idAction, p)</c> handles the actions of its commands.</summary>
public interface IActionListener
{
    void perform(int idAction, object? p);
}
