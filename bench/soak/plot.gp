# gnuplot -e "out='DIR'" bench/soak/plot.gp : the soak samples of DIR/headless.csv and DIR/window.csv as DIR/soak.png
set datafile separator ","
set terminal png size 1400,1300
set output out."/soak.png"
set multiplot layout 3,2 title "Gear Hawks soak (x: frame)"
set key left top
set grid
files = ""
if (system("test -f ".out."/headless.csv && echo 1") eq "1") files = files." headless"
if (system("test -f ".out."/window.csv && echo 1") eq "1") files = files." window"
set title "managed heap (MB): live after a full collection, and before it"
plot for [f in files] out."/".f.".csv" using 1:($3/1e6) with lines title f." live", \
     for [f in files] out."/".f.".csv" using 1:($16/1e6) with lines dashtype 2 title f." before"
set title "resident memory (MB)"
plot for [f in files] out."/".f.".csv" using 1:($4/1e6) with lines title f
set title "handles and threads"
plot for [f in files] out."/".f.".csv" using 1:5 with lines title f." handles", \
     for [f in files] out."/".f.".csv" using 1:6 with lines title f." threads"
set title "pool sizes"
plot for [f in files] out."/".f.".csv" using 1:10 with lines title f." hit buffers", \
     for [f in files] out."/".f.".csv" using 1:11 with lines title f." stream buffers", \
     for [f in files] out."/".f.".csv" using 1:13 with lines title f." requesters"
set title "script bridge: objects held for Lua"
plot for [f in files] out."/".f.".csv" using 1:17 with lines title f
set title "Lua heap (MB)"
plot for [f in files] out."/".f.".csv" using 1:($18/1e6) with lines title f
unset multiplot
