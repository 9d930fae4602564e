namespace App.Main;

public partial class Controller
{
    public class AppCheckState : State
    {
    }
}
