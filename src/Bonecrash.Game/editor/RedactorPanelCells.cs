using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// The editor's object palette: seven cells filled from the catalogue through a one-slot add request.
/// A filled cell places a copy of its object at the centre of the view; with the bottom drawer open a
/// press empties the cell instead and the cells to its right close the gap.
/// </summary>
public sealed class RedactorPanelCells : Component
{
    /// <summary>Number of cells.</summary>
    public const int CellCount = 7;

    /// <summary>An add request is pending: the palette takes object <see cref="Ids"/> on its next physics step.</summary>
    public static bool IsReading;

    /// <summary>Palette object index of the pending request; written before <see cref="IsReading"/> is raised.</summary>
    public static int Ids;

    /// <summary>The cells' images, index 0 to 6.</summary>
    public Image[] Cells = [];

    /// <summary>The picture a cell shows, by object id.</summary>
    public Sprite[] Obj = [];

    /// <summary>The template a cell places, by object id.</summary>
    public Template[] Templates = [];

    /// <summary>Object id held by each cell; -1 for an empty cell.</summary>
    public int[] Mass = new int[CellCount];

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags()
    {
        IsReading = false;
        Ids = 0;
    }

    public override void OnStart()
    {
        IsReading = false;
        for (var i = 0; i < Mass.Length; i++)
        {
            Mass[i] = -1;
        }

        for (var i = 0; i < Cells.Length; i++)
        {
            if (Mass[i] < 0)
            {
                Show(i, null);
            }
        }
    }

    public override void OnStep()
    {
        if (IsReading)
        {
            IsReading = false;
            SetCell(Ids);
        }
    }

    public void BtnSets0() => Press(0);
    public void BtnSets1() => Press(1);
    public void BtnSets2() => Press(2);
    public void BtnSets3() => Press(3);
    public void BtnSets4() => Press(4);
    public void BtnSets5() => Press(5);
    public void BtnSets6() => Press(6);

    /// <summary>The press of cell <paramref name="k"/>.</summary>
    public void Press(int k)
    {
        if (UIRedactor.isBottomOpened)
        {
            Mass[k] = -1;
            Show(k, null);
            Refresh();
            return;
        }

        if (Mass[k] < 0 || Mass[k] >= Templates.Length)
        {
            return;
        }

        var centre = Camera.Main(Host)?.Transform.Position ?? Vector3.Zero;
        var history = RedactorController.Of(Host)?.History;
        history?.Begin();
        Host.Clone(Templates[Mass[k]], new Vector3(centre.X, centre.Y, 0), 0f);
        history?.Commit();
    }

    // an empty cell's image holds no sprite and draws nothing
    private void Show(int cell, Sprite? sprite)
    {
        Cells[cell].Sprite = sprite;
        Cells[cell].Color = sprite == null ? Color.Transparent : Color.White;
    }

    private void SetCell(int id)
    {
        if (id < 0 || id >= Obj.Length)
        {
            return; // an id the catalogue does not have
        }

        for (var i = 0; i < CellCount; i++)
        {
            if (Mass[i] < 0)
            {
                Mass[i] = id;
                Show(i, Obj[id]);
                return;
            }

            if (Mass[i] == id)
            {
                return;
            }
        }
    }

    private void Refresh()
    {
        for (var i = 0; i < CellCount; i++)
        {
            if (Cells[i].Sprite == null && i <= 5 && Cells[i + 1].Sprite != null)
            {
                Show(i, Cells[i + 1].Sprite);
                Mass[i] = Mass[i + 1];
                Show(i + 1, null);
                Mass[i + 1] = -1;
            }
        }
    }
}
