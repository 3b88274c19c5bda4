-- What App looks for to add the screens: a function of (Screens, App) that registers them all.
return function(Screens, App)
    require "game.screens.init"
end
