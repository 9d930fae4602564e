namespace App.Main;

public partial class Controller
{
    public class PlayState : State
    {
    }
}
